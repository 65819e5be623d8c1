using Client.Tests.Wiring;
using Engine;
using ORVEL;

namespace Client.Tests.Architecture;

/// <summary>
/// The panels the panel manager makes at start-up against the templates the app registers: every name it
/// makes has a template (a missing one is skipped without a word at run time), every panel template a
/// Templates table registers is made, and each panel it makes carries a panel type of its own.
/// </summary>
[Collection("AppState")]
public sealed class PanelDeclarationTests
{
    [Fact]
    public void Every_built_in_panel_has_a_template_and_a_panel_type_of_its_own()
    {
        using var f = new WiringFixture();
        ShellTemplates.EnsureRegistered();
        LobbyTemplates.EnsureRegistered();
        MiniGameTemplates.EnsureRegistered();

        // The app scene builds the foreground fade holder itself, under the same name, before the panels are made.
        var made = PanelManager.BuiltInPanelTemplates.Where(n => n != "MiniGameForegroundPanel").ToList();
        var missing = made.Where(n => !Resources.TemplateExists(PanelManager.PANEL_TEMPLATE_FOLDER + n)).ToList();
        Assert.True(missing.Count == 0, "built-in panels without a template: " + string.Join(", ", missing));

        var tabled = AccountTemplates.Panels.Concat(AccountMenuTemplates.Panels).Concat(EconomyTemplates.Panels).Concat(FreeStuffTemplates.Panels)
            .Select(p => p.Name).ToList();
        Assert.True(tabled.All(PanelManager.BuiltInPanelTemplates.Contains),
            "panel templates the panel manager never makes: " + string.Join(", ", tabled.Except(PanelManager.BuiltInPanelTemplates)));

        var root = new GameObject("Device");
        var types = new Dictionary<PANEL, string>();
        foreach (var name in made)
        {
            var go = Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + name, root.Transform)!;
            f.Host.Step();
            if (go.GetComponent<Panel>() is not { } panel) continue;
            panel.Init();   // as the panel manager does when it collects the panels
            Assert.True(panel.type != PANEL.NONE, $"{name} has no panel type");
            Assert.True(types.TryAdd(panel.type, name), $"{name} and {types.GetValueOrDefault(panel.type)} are both {panel.type}");
        }
    }
}
