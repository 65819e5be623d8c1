using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>A named colour of the colour table.</summary>
public sealed class ColourData
{
    public string? id { get; set; }
    /// <summary>Red, green, blue and alpha, 0 to 255 each.</summary>
    public int[]? colour { get; set; }

    public Color Colour => UIColour.FromEntries(colour);
}

/// <summary>Maps a UI element id to a colour id.</summary>
public sealed class UIData
{
    public string? id { get; set; }
    public string? colourID { get; set; }
}

/// <summary>One child of an object coloured by <see cref="ColourUI"/>.</summary>
public sealed class UIColourData
{
    /// <summary>Path of the child below the object, parts separated by "/".</summary>
    public string? name { get; set; }
    /// <summary>"IMAGE" or "TEXT"; other kinds are skipped.</summary>
    public string? type { get; set; }
    public int[]? colour { get; set; }

    public Color Colour => UIColour.FromEntries(colour);
}

public enum CustomUITypes { IMAGES = 0, TEXT = 1 }

internal static class UIColour
{
    public static readonly Color OpaqueWhite = new(1, 1, 1, 1);

    /// <summary>Four entries give red, green, blue and alpha, each clamped to 0..255; any other
    /// number of entries gives opaque white.</summary>
    public static Color FromEntries(int[]? entries)
    {
        if (entries is not { Length: 4 }) return OpaqueWhite;
        static byte B(int v) => (byte)Math.Clamp(v, 0, 255);
        return Color.FromBytes(B(entries[0]), B(entries[1]), B(entries[2]), B(entries[3]));
    }

    /// <summary>Parses a JSON array of records; null (and a log line) when the text is not one.</summary>
    public static List<T>? ParseArray<T>(string json, string what) where T : class
    {
        try
        {
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<T>>)ColourJson.Default.GetTypeInfo(typeof(List<T>))!;
            var list = JsonSerializer.Deserialize(json, info);
            return list is null ? null : [.. list.Where(r => r is not null)];
        }
        catch (JsonException e)
        {
            Log.Warn($"{what}: the JSON could not be read ({e.Message})");
            return null;
        }
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<ColourData>))]
[JsonSerializable(typeof(List<UIData>))]
[JsonSerializable(typeof(List<UIColourData>))]
internal sealed partial class ColourJson : JsonSerializerContext;

/// <summary>
/// Per-element colour overrides of a build: a table of named colours and a table mapping UI element
/// ids to colour ids, both read once from built-in resources when overrides are on.
/// </summary>
public sealed class CustomUIDataManager : Component
{
    static CustomUIDataManager() => StaticState.Register(typeof(CustomUIDataManager));

    private static CustomUIDataManager? _instance;

    public SortedDictionary<string, ColourData>? colourDatabase;
    public SortedDictionary<string, UIData>? customUIDatabase;
#pragma warning disable IDE0052
    private List<CustomUI> _loadedCustomUIs = [];
#pragma warning restore IDE0052

    public static CustomUIDataManager Instance => SingleInstance.FindOrCreate(ref _instance, "CustomUIColourManager");

    /// <summary>Overrides are on when the configuration names "android" or "both".</summary>
    public static bool OverridesEnabled
    {
        get
        {
            var v = WidgetHooks.CustomUIColouringFor();
            return !string.IsNullOrEmpty(v) && (v.Contains("android", StringComparison.Ordinal) || v.Contains("both", StringComparison.Ordinal));
        }
    }

    protected override void Awake()
    {
        _loadedCustomUIs = [];
        if (!OverridesEnabled) return;
        LoadColourDatabase();
        if (colourDatabase is { Count: > 0 })
        {
            var ui = Resources.Load<TextAsset>("CustomUIData");
            if (ui is null) Log.Warn($"{nameof(CustomUIDataManager)}: no JSON to customise the UI was found");
            else if (UIColour.ParseArray<UIData>(ui.Text, nameof(CustomUIDataManager)) is { } list)
            {
                customUIDatabase = new SortedDictionary<string, UIData>(StringComparer.Ordinal);
                foreach (var r in list) AppendToDictionary(r.id, r);
            }
        }
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!OverridesEnabled) Destroy(GameObject);
    }

    public void LoadColourDatabase()
    {
        var asset = Resources.Load<TextAsset>("ColourData");
        if (asset is null)
        {
            Log.Warn($"{nameof(CustomUIDataManager)}: no JSON for the colour data was found");
            return;
        }
        if (UIColour.ParseArray<ColourData>(asset.Text, nameof(CustomUIDataManager)) is not { } list) return;
        colourDatabase = new SortedDictionary<string, ColourData>(StringComparer.Ordinal);
        foreach (var r in list) AppendColoursToDict(r.id, r);
    }

    /// <summary>Adds an element record unless its id is empty or already there (the first wins).</summary>
    public void AppendToDictionary(string? id, UIData record)
    {
        if (string.IsNullOrEmpty(id) || customUIDatabase is null) return;
        customUIDatabase.TryAdd(id, record);
    }

    /// <summary>Adds a colour record unless its id is empty or already there (the first wins).</summary>
    public void AppendColoursToDict(string? id, ColourData colour)
    {
        if (string.IsNullOrEmpty(id) || colourDatabase is null) return;
        colourDatabase.TryAdd(id, colour);
    }

    /// <summary>Replaces or adds each record with an id.</summary>
    public void UpdateColourDatabase(List<ColourData> colours)
    {
        colourDatabase ??= new SortedDictionary<string, ColourData>(StringComparer.Ordinal);
        foreach (var c in colours)
            if (!string.IsNullOrEmpty(c?.id)) colourDatabase[c.id] = c;
    }

    public Color GetColourForElementID(string? id, Color currentColour)
    {
        var colourId = GetColourIDForElementID(id);
        return string.IsNullOrEmpty(colourId) ? currentColour : GetColourFromID(colourId);
    }

    public string? GetColourIDForElementID(string? id)
    {
        if (string.IsNullOrEmpty(id) || customUIDatabase is null) return null;
        return customUIDatabase.TryGetValue(id, out var r) ? r.colourID : null;
    }

    public Color GetColourFromID(string? colourID)
    {
        if (string.IsNullOrEmpty(colourID) || colourDatabase is null) return UIColour.OpaqueWhite;
        return colourDatabase.TryGetValue(colourID, out var c) ? c.Colour : UIColour.OpaqueWhite;
    }
}

/// <summary>Takes the colour of its own image or text from the override tables, by element id.</summary>
public sealed class CustomUI : Component
{
    public TextAsset? json;
    public string? _customUIKey;
    public CustomUITypes _uiType;

    protected override void OnEnable()
    {
        if (CustomUIDataManager.OverridesEnabled) ColourObject();
    }

    public void SetData(string customUIKey, CustomUITypes uiType)
    {
        if (!CustomUIDataManager.OverridesEnabled) return;
        _customUIKey = customUIKey;
        _uiType = uiType;
        ColourObject();
    }

    public void ColourObject()
    {
        Graphic? g;
        string kind;
        switch (_uiType)
        {
            case CustomUITypes.TEXT: g = GetComponent<Text>(); kind = "text"; break;
            case CustomUITypes.IMAGES: g = GetComponent<Image>(); kind = "image"; break;
            default: return;
        }
        if (g is null)
        {
            Log.Warn($"ColourUI::ColourObject - {_customUIKey} does not have a {kind} component");
            return;
        }
        g.Color = CustomUIDataManager.Instance.GetColourForElementID(_customUIKey, g.Color);
    }
}

/// <summary>Colours named children of its object from the list "UIColours/" + the object's name.</summary>
public sealed class ColourUI : Component
{
    public TextAsset? json;

    protected override void Awake()
    {
        json = Resources.Load<TextAsset>("UIColours/" + GameObject.Name);
        if (json is null)
        {
            Log.Warn($"ColourUI: no JSON to colour the object was found for {GameObject.Name}");
            return;
        }
        if (UIColour.ParseArray<UIColourData>(json.Text, $"ColourUI {GameObject.Name}") is not { } list) return;
        foreach (var entry in list) ColourObject(entry);
    }

    public void ColourObject(UIColourData data)
    {
        var child = string.IsNullOrEmpty(data.name) ? null : Transform.Find(data.name);
        if (child is null)
        {
            Log.Warn($"ColourUI::ColourObject - Could not find {data.name} as a child of {GameObject.Name}");
            return;
        }
        Graphic? g;
        string kind;
        switch (data.type)
        {
            case "IMAGE": g = child.GetComponent<Image>(); kind = "image"; break;
            case "TEXT": g = child.GetComponent<Text>(); kind = "text"; break;
            default: return;
        }
        if (g is null) Log.Warn($"ColourUI::ColourObject - {child.Name} does not have a {kind} component");
        else g.Color = data.Colour;
    }
}
