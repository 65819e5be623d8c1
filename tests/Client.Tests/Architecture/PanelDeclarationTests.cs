/*
 * Compares the panel table with the PANEL values, with the concrete Panel subclasses and with the
 * child order of a lobby canvas. Two tests build templates directly under a bare root object,
 * after EnsureRegistered has run; the third builds the lobby canvas, opens panels through
 * PanelManager and reads the names of the device's children. The two dictionaries hold the
 * accepted exceptions, so a new PANEL value or Panel subclass needs either a table entry or a line
 * there. Table order matters as well, because the lobby test derives its expected child order from
 * it.
 */
using System.Reflection;
using Client.Tests.Wiring;
using Engine;
using ORVEL;

namespace Client.Tests.Architecture;

/// <summary>
/// The one table of panels (<see cref="PanelTemplates.All"/>) against the panel types and the panel classes: a
/// panel added in one place and not the others fails here, naming it.
/// </summary>
[Collection("AppState")]
public sealed class PanelDeclarationTests
{
    /// <summary>Panel types without a template of their own, and why.</summary>
    private static readonly Dictionary<PANEL, string> TypesWithoutEntry = new()
    {
        [PANEL.NONE] = "no panel",
        [PANEL.TUTORIAL] = "kept for its stored value; nothing opens it (the game groups still name it)",
        [PANEL.LEADERBOARD] = "kept for its stored value; nothing opens it (the game group still names it)",
        [PANEL.DAILY_BONUS] = "the daily bonus scene's own panel, built with the scene",
    };

    /// <summary>Panel classes no entry makes, and why.</summary>
    private static readonly Dictionary<Type, string> ClassesWithoutEntry = new()
    {
        [typeof(DailyPanel)] = "built with the daily bonus scene",
    };

    /// <summary>
    /// Faults are collected in a list and asserted once at the end, so a single run names each bad
    /// entry instead of stopping at the first.
    /// </summary>
    [Fact]
    public void Every_entry_makes_a_panel_claiming_its_type_under_a_name_and_type_of_its_own()
    {
        using var f = new WiringFixture();
        PanelTemplates.EnsureRegistered();
        var faults = new List<string>();
        Unique(PanelTemplates.All.Select(p => p.Name), "name", faults);
        Unique(PanelTemplates.All.Select(p => p.Type.ToString()), "type", faults);

        var root = new GameObject("Device");
        foreach (var entry in PanelTemplates.All)
        {
            var go = Resources.Instantiate(entry.Path, root.Transform)!;
            f.Host.Step();
            // Without a panel there is no type to compare, so the loop moves on and the remaining
            // entries are still checked.
            if (go.GetComponent<Panel>() is not { } panel) { faults.Add($"{entry.Name}: its template makes no panel"); continue; }
            panel.Init();   // as the panel manager does when it collects the panels
            if (panel.type != entry.Type) faults.Add($"{entry.Name}: the entry says {entry.Type}, the panel claims {panel.type}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_panel_type_and_panel_class_has_an_entry()
    {
        var typesMissing = Enum.GetValues<PANEL>()
            .Where(t => !TypesWithoutEntry.ContainsKey(t) && !PanelTemplates.All.Any(p => p.Type == t)).ToList();
        Assert.True(typesMissing.Count == 0, "panel types without an entry in PanelTemplates.All: " + string.Join(", ", typesMissing));
        // The reverse check keeps the exception list current: a type that gains a table entry must
        // leave TypesWithoutEntry.
        Assert.True(TypesWithoutEntry.Keys.All(t => !PanelTemplates.All.Any(p => p.Type == t)), "a type listed as having no entry has one");

        // The class each entry makes, found by building it.
        using var f = new WiringFixture();
        PanelTemplates.EnsureRegistered();
        var root = new GameObject("Device");
        // GetType gives the exact runtime class, so an entry that makes a subclass does not cover
        // its concrete base. A template without a panel adds null to the set, which matches no
        // class.
        var made = PanelTemplates.All.Select(p => Resources.Instantiate(p.Path, root.Transform)?.GetComponent<Panel>()?.GetType()).ToHashSet();
        // Only the assembly that declares Panel is searched. The ordinal sort gives the failure
        // message a stable order.
        var classesMissing = typeof(Panel).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Panel)) && !t.IsAbstract && !made.Contains(t) && !ClassesWithoutEntry.ContainsKey(t))
            .Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
        Assert.True(classesMissing.Count == 0, "panel classes no entry in PanelTemplates.All makes: " + string.Join(", ", classesMissing));
    }

    [Fact]
    public void The_lobby_makes_its_first_screen_at_start_and_the_others_at_their_place_in_the_tables_order()
    {
        using var f = new WiringFixture();
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        var panels = PanelManager.Instance;
        Assert.Equal(NamesOf(PanelMaker.LobbyAtStart), PanelNames(device));

        // An opened panel comes to the front; the others keep the table's order, wherever and whenever they are made.
        PANEL[] opened = [PANEL.SETTINGS, PANEL.AGREEMENT, PANEL.GAME_SELECTION, PANEL.LANGUAGE];
        // Each opening must have finished before the next starts, so the order of this array is
        // also the order in which panels come to the front.
        foreach (var type in opened)
        {
            panels.OpenPanel(type);
            Assert.True(f.Host.RunUntil(() => panels.currentPanel is { isOpen: true } p && p.type == type && !panels.OpeningNewPanel, 300), type + " did not open");
        }
        var all = panels.AllPanels;
        Assert.Equal(all.Count, PanelNames(device).Count);
        var front = opened.Select(t => PanelTemplates.All.Single(p => p.Type == t).Name).ToList();
        // Expected order is the table without the opened panels, followed by those in opening
        // order: a table A, B, C, D with C and then A opened gives B, D, C, A.
        Assert.Equal([.. NamesOf(PanelMaker.LobbyAtStart, PanelMaker.Lobby).Except(front), .. front], PanelNames(device));
        Assert.Same(panels.Panel(PANEL.BANK), panels.AllPanels.OfType<Bank>().Single());
        Assert.Null(panels.Panel(PANEL.GAME_TITLE));
    }

    /// <summary>
    /// Filtering the table keeps its order, so the entries of several makers stay interleaved as
    /// they stand there, whatever the order of the arguments.
    /// </summary>
    private static List<string> NamesOf(params PanelMaker[] makers) =>
        [.. PanelTemplates.All.Where(p => makers.Contains(p.MadeBy)).Select(p => p.Name)];

    private static List<string> PanelNames(OrvelDevicePanel device) =>
        [.. device.Transform.Children.Where(c => c.GameObject.GetComponent<Panel>() is not null).Select(c => c.GameObject.Name)];

    /// <summary>
    /// Adds one fault per repeated value, however often it occurs. The comparison is ordinal, so
    /// values that differ only in case count as different.
    /// </summary>
    private static void Unique(IEnumerable<string> values, string what, List<string> faults)
    {
        foreach (var twice in values.GroupBy(v => v, StringComparer.Ordinal).Where(g => g.Count() > 1))
            faults.Add($"{twice.Key}: {what} of more than one entry");
    }
}
