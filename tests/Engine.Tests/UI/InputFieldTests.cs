/*
 * Tests text entry through simulated clicks and keys: whole-character editing, masking, filtering
 * and pasting. Each test gets a field from Field and clicks it first, because typed text goes to
 * the focused field. The results are read after a Step, from the field's Text and, where display
 * matters, from its text component.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    private static InputField Field(UiScene s, string name = "field")
    {
        var img = UiScene.ImageAt(name, s.Root, new(200, 30));
        var text = UiScene.Rect("Text", img.Transform, new(190, 24)).GameObject.AddComponent<Text>();
        var f = img.AddComponent<InputField>();
        f.TextComponent = text;
        return f;
    }

    [Fact]
    public void Typing_unicode_and_backspace_remove_whole_characters()
    {
        using var s = new UiScene();
        var f = Field(s);
        s.Host.ClickObject(f.GameObject);
        Assert.True(f.IsFocused);
        s.Host.TypeText("héllo ");
        // The thumb and its skin tone are two code points in four UTF-16 units, yet one Backspace
        // must remove them together.
        s.Host.TypeText("😀👍🏽");
        s.Host.Step();
        Assert.Equal("héllo 😀👍🏽", f.Text);
        s.Host.KeyPress(Key.Backspace);
        s.Host.Step();
        Assert.Equal("héllo 😀", f.Text);
        // Left steps over the whole remaining emoji, so the next Backspace removes the space
        // before it.
        s.Host.KeyPress(Key.Left);
        s.Host.KeyPress(Key.Backspace);
        s.Host.Step();
        Assert.Equal("héllo😀", f.Text);
        Assert.Equal("héllo😀", f.TextComponent!.TextValue);
    }

    [Fact]
    public void Password_is_masked_per_character_and_never_copied()
    {
        using var s = new UiScene();
        var f = Field(s);
        f.ContentType = ContentType.Password;
        // Clipboard.Current is static, so the test installs its own before relying on the content.
        Clipboard.Current = new MemoryClipboard();
        Clipboard.Current.SetText("before");
        s.Host.ClickObject(f.GameObject);
        s.Host.TypeText("pä😀s");
        s.Host.KeyPress(Key.A, KeyModifiers.Control);
        s.Host.KeyPress(Key.C, KeyModifiers.Control);
        s.Host.Step();
        Assert.Equal("pä😀s", f.Text);
        // The emoji takes two UTF-16 units but shows one star.
        Assert.Equal("****", f.TextComponent!.TextValue);
        Assert.Equal("before", Clipboard.Current.GetText());
    }

    [Fact]
    public void Limit_email_filter_rewriting_handler_and_end_edit()
    {
        using var s = new UiScene();
        var f = Field(s);
        f.ContentType = ContentType.EmailAddress;
        f.CharacterLimit = 12;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        // The handler writes to the field from inside its own change event, so this covers
        // re-entry as well.
        f.OnValueChanged.AddListener(v => f.Text = v.ToLowerInvariant());
        s.Host.ClickObject(f.GameObject);
        s.Host.TypeText("Me @x@Y.org, and more");
        s.Host.KeyPress(Key.Enter);
        s.Host.Step();
        // Spaces, the comma and the second @ are dropped and do not use up the limit; the first 12
        // accepted characters remain.
        Assert.Equal("me@xy.organd", f.Text);
        Assert.False(f.IsFocused);
        Assert.Equal(["me@xy.organd"], ended);
    }

    [Fact]
    public void Paste_replaces_the_selection_at_the_caret()
    {
        using var s = new UiScene();
        var f = Field(s);
        Clipboard.Current = new MemoryClipboard();
        f.Text = "hello world";
        s.Host.ClickObject(f.GameObject);
        f.SelectionAnchorPosition = 6;
        f.SelectionFocusPosition = 11;
        Clipboard.Current.SetText("there\n");
        s.Host.KeyPress(Key.V, KeyModifiers.Control);
        s.Host.Step();
        // Positions 6 to 11 covered "world"; the pasted line break is dropped, leaving 11
        // characters with the caret behind the last.
        Assert.Equal("hello there", f.Text);
        Assert.Equal(11, f.CaretPosition);
    }
}
