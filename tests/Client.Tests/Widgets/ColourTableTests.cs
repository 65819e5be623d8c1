/*
 * Writes small JSON tables into a temporary resource folder and checks how they turn into colours
 * on widgets. Write creates a table, Manager writes the two linked ones, from element id to colour
 * id and from colour id to colour, and then adds the component that loads them. The resource root
 * and the configuration hook are static, so the order counts: scene first, then the hook, then the
 * tables and the manager. Dispose puts the old root back before deleting the folder.
 */
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Widgets;

/// <summary>Reads colour tables from a temporary resource folder.</summary>
[Collection("AppState")]
public sealed class ColourTableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-colours").FullName;
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the root, so
    /// Dispose can restore the earlier value.
    /// </summary>
    private readonly string _oldRoot = Resources.RootFolder;

    public ColourTableTests()
    {
        Resources.RootFolder = _folder;
        Resources.UnloadUnusedAssets();
        Log.StartCapture();
    }

    public void Dispose()
    {
        Resources.RootFolder = _oldRoot;
        Resources.UnloadUnusedAssets();
        Directory.Delete(_folder, true);
    }

    /// <summary>A widget scene (which starts from a reset) reading resources from the temporary folder.</summary>
    private WidgetScene Scene()
    {
        var scene = new WidgetScene();
        // The scene's reset comes after the constructor's set-up, so the root and the log capture
        // are set again here; doing this before creating the scene would leave them exposed to
        // that reset.
        Resources.RootFolder = _folder;
        Log.StartCapture();
        return scene;
    }

    private void Write(string path, string json)
    {
        var file = Path.Combine(_folder, path + ".json");
        // A path may hold folders, as "UIColours/Card" does, and writing a file fails when its
        // folder is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Values outside 0 to 255 are clamped, so 300 becomes 255 and -5 becomes 0. A list of three,
    /// five or no entries, or a null one, falls back to opaque white instead of failing.
    /// </summary>
    public static TheoryData<int[]?, Color> Entries => new()
    {
        { [10, 20, 30, 40], Color.FromBytes(10, 20, 30, 40) },
        { [300, -5, 128, 255], Color.FromBytes(255, 0, 128, 255) },
        { [1, 2, 3], new Color(1, 1, 1, 1) },
        { [1, 2, 3, 4, 5], new Color(1, 1, 1, 1) },
        { [], new Color(1, 1, 1, 1) },
        { null, new Color(1, 1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Four_entries_make_a_colour_and_any_other_number_white(int[]? entries, Color expected)
        => Assert.Equal(expected, new ColourData { id = "x", colour = entries }.Colour);

    /// <summary>
    /// A value naming "android" or "both" turns overrides on, also when "android" is one of
    /// several. "ios" alone, an empty value and null leave them off.
    /// </summary>
    [Theory]
    [InlineData("ios", false)]
    [InlineData("both", true)]
    [InlineData("android,ios", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Overrides_follow_the_configuration(string? value, bool on)
    {
        WidgetHooks.CustomUIColouringFor = () => value;
        try { Assert.Equal(on, CustomUIDataManager.OverridesEnabled); }
        finally { WidgetHooks.Reset(); }
    }

    /// <summary>
    /// Both tables must be on disk, and the hook set, before the component is added, because
    /// loading happens at that point: tests read the result without stepping a frame. The records
    /// include a duplicate id, an empty id, a colour that is too short and a link to a colour that
    /// does not exist.
    /// </summary>
    private CustomUIDataManager Manager()
    {
        Write("ColourData", """
            [ { "id": "Gold", "colour": [255, 204, 0, 255] },
              { "id": "Gold", "colour": [1, 1, 1, 1] },
              { "id": "", "colour": [9, 9, 9, 9] },
              { "id": "Short", "colour": [1, 2, 3] } ]
            """);
        Write("CustomUIData", """
            [ { "id": "Bank.DepositColour", "colourID": "Gold" },
              { "id": "Bank.WithdrawColour", "colourID": "Missing" } ]
            """);
        return new GameObject("CustomUIColourManager").AddComponent<CustomUIDataManager>();
    }

    [Fact]
    public void Element_ids_map_to_colours_with_their_fallbacks()
    {
        using var s = Scene();
        WidgetHooks.CustomUIColouringFor = () => "both";
        var m = Manager();
        var current = Color.FromBytes(1, 2, 3);
        Assert.Equal(Color.FromBytes(255, 204, 0), m.GetColourForElementID("Bank.DepositColour", current)); // the first record wins
        // Two fallbacks differ: an element absent from the table keeps the colour passed in, while
        // one that is listed but points to an unknown colour id turns white.
        Assert.Equal(current, m.GetColourForElementID("Languages.English", current));
        Assert.Equal(new Color(1, 1, 1, 1), m.GetColourForElementID("Bank.WithdrawColour", current));
        Assert.Equal(new Color(1, 1, 1, 1), m.GetColourFromID("Short"));
        Assert.Null(m.GetColourIDForElementID(""));
        // Four records leave two entries, Gold and Short; the second Gold and the one with an
        // empty id add nothing.
        Assert.Equal(2, m.colourDatabase!.Count);
    }

    [Fact]
    public void Custom_ui_recolours_only_with_overrides_on()
    {
        using var s = Scene();
        var img = WidgetScene.Rect("Deposit", s.Root, new(10, 10)).GameObject.AddComponent<Image>();
        var ui = img.GameObject.AddComponent<CustomUI>();
        ui.SetData("Bank.DepositColour", CustomUITypes.IMAGES);
        // No hook is set yet, so this first SetData leaves the image white; the same call is made
        // again once the hook and the manager are in place.
        Assert.Equal(Color.White, img.Color);

        WidgetHooks.CustomUIColouringFor = () => "android";
        Manager();
        ui.SetData("Bank.DepositColour", CustomUITypes.IMAGES);
        Assert.Equal(Color.FromBytes(255, 204, 0), img.Color);
    }

    [Fact]
    public void A_manager_with_overrides_off_removes_itself_and_loads_nothing()
    {
        using var s = Scene();
        var m = Manager();
        Assert.Null(m.colourDatabase);
        s.Host.Step();
        // Removal may still be in progress after one frame, so either state is accepted.
        Assert.True(m.GameObject.IsDestroyed || m.GameObject.IsDestroying);
    }

    [Fact]
    public void A_malformed_table_is_logged_and_leaves_the_colours_alone()
    {
        using var s = Scene();
        WidgetHooks.CustomUIColouringFor = () => "both";
        // The array is cut off in the middle, so parsing fails. The database then stays null and a
        // lookup returns the colour it was given.
        Write("ColourData", "[ { \"id\": \"Gold\", \"colour\": [1, 2, ");
        var m = new GameObject("CustomUIColourManager").AddComponent<CustomUIDataManager>();
        Assert.Null(m.colourDatabase);
        Assert.Equal(Color.FromBytes(5, 6, 7), m.GetColourForElementID("Bank.DepositColour", Color.FromBytes(5, 6, 7)));
    }

    [Fact]
    public void Colour_lists_colour_named_children_and_skip_other_kinds()
    {
        using var s = Scene();
        // A name may be a path through nested children, as "Head/Title" is. The BUTTON row targets
        // the same Icon as the row before it, with a fully transparent colour, so applying it by
        // mistake would show in the icon's colour.
        Write("UIColours/Card", """
            [ { "name": "Head/Title", "type": "TEXT", "colour": [10, 20, 30, 255] },
              { "name": "Icon", "type": "IMAGE", "colour": [40, 50, 60, 128] },
              { "name": "Icon", "type": "BUTTON", "colour": [0, 0, 0, 0] },
              { "name": "Nowhere", "type": "IMAGE", "colour": [0, 0, 0, 0] } ]
            """);
        var card = GameObject.CreateUI("Card", s.Root);
        // The card stays inactive while its children and ColourUI are added, so colouring starts
        // with the activation below, when the children can be found. The log is counted just
        // before that, which limits the check to lines from the colouring.
        card.SetActive(false);
        var head = GameObject.CreateUI("Head", card.Transform);
        var title = GameObject.CreateUI("Title", head.Transform).AddComponent<Text>();
        var icon = GameObject.CreateUI("Icon", card.Transform).AddComponent<Image>();
        card.AddComponent<ColourUI>();
        var before = Log.Captured.Count;
        card.SetActive(true);
        Assert.Equal(Color.FromBytes(10, 20, 30), title.Color);
        Assert.Equal(Color.FromBytes(40, 50, 60, 128), icon.Color);
        var lines = Log.Captured.Skip(before).ToList();
        Assert.Single(lines, l => l.Contains("Could not find Nowhere as a child of Card"));
        Assert.DoesNotContain(lines, l => l.Contains("BUTTON"));
    }
}
