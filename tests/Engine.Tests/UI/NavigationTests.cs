/*
 * Walks a column of three buttons by keyboard alone, checking the selected object after each Step
 * and the order of clicks at the end.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class NavigationTests
{
    [Fact]
    public void Tab_arrows_and_enter_work_the_screen_without_a_mouse()
    {
        using var s = new UiScene(540, 960);
        var clicks = new List<string>();
        var buttons = new[] { "top", "middle", "bottom" }.Select((n, i) =>
        {
            // The buttons sit at y 100, 0 and -100, so list order and screen order agree.
            var b = UiScene.ButtonAt(n, s.Root, new(100, 40), new(0, 100 - i * 100));
            b.OnClick.AddListener(() => clicks.Add(n));
            return b;
        }).ToArray();
        buttons[1].Interactable = false;
        s.Host.KeyPress(Key.Tab);
        s.Host.Step();
        Assert.Equal(buttons[0].GameObject, s.Events.CurrentSelectedGameObject);
        s.Host.KeyPress(Key.Tab);
        s.Host.Step();
        Assert.Equal(buttons[2].GameObject, s.Events.CurrentSelectedGameObject); // the disabled one is skipped
        // Both keys fall in one step and act in order: Enter presses "bottom" before Shift+Tab
        // moves the selection.
        s.Host.KeyPress(Key.Enter);
        s.Host.KeyPress(Key.Tab, KeyModifiers.Shift);
        s.Host.Step();
        Assert.Equal(buttons[0].GameObject, s.Events.CurrentSelectedGameObject);
        buttons[1].Interactable = true;
        // Down reaches "middle" now that it is interactable, so Enter clicks it.
        s.Host.KeyPress(Key.Down);
        s.Host.KeyPress(Key.Enter);
        s.Host.Step();
        Assert.Equal(["bottom", "middle"], clicks);
        Assert.Equal(buttons[0], Navigation.FirstSelectableIn(s.CanvasObject));
    }
}
