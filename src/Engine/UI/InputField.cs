/*
 * Implements a one-line editable text box together with the clipboard abstraction it copies to and
 * pastes from. Selection, pointer and submit events give the field focus; after that, key events
 * move the caret or delete, and text events insert characters. The state is one string plus a
 * caret and an anchor index into it, and the label is derived from that string after each change.
 * Assigned text and typed text take separate paths, but both apply the same character filter and
 * length limit before the value-changed event is raised. Caret and selection are drawn as an
 * overlay only while the field has focus, using positions measured by the label component.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, EmailAddress, Password }

/// <summary>The system clipboard as the backend provides it.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard kept in memory (tests, and machines without one).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

public static class Clipboard
{
    /// <summary>
    /// Registers a callback that swaps in a fresh, empty memory clipboard, so running it also drops
    /// whichever clipboard was installed before.
    /// </summary>
    static Clipboard() => StaticState.Register(typeof(Clipboard), () => Current = new MemoryClipboard());

    /// <summary>The clipboard input fields copy to and paste from; the backend installs the system one.</summary>
    public static IClipboard Current { get; set; } = new MemoryClipboard();
}

/// <summary>
/// A one-line text box. Clicking (or selecting it with the keyboard) starts editing; typed text
/// (any Unicode, from the input's text events) goes in at the caret, replacing the selection.
/// Keys: Backspace, Delete, Left/Right, Home/End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X,
/// Ctrl+V; Enter or Escape ends editing (keeping the text), Tab ends it and moves on.
/// The caret moves over whole characters as the user sees them (surrogate pairs and combining
/// marks are never split). <see cref="OnValueChanged"/> runs after each change, and a handler may
/// set <see cref="Text"/> again; <see cref="OnEndEdit"/> runs when editing ends.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, ISubmitHandler,
    IKeyboardInputHandler, IUiOverlay
{
    private string _text = "";
    /// <summary>
    /// UTF-16 indices into _text, not counts of visible characters. The caret is the moving end of
    /// the selection and the anchor the fixed end; equal values mean nothing is selected, and the
    /// anchor may lie on either side.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private int _limit;
    private ContentType _contentType;
    /// <summary>
    /// Counts the OnValueChanged calls currently on the stack; RaiseValueChanged uses it to stop
    /// handlers that keep changing the text.
    /// </summary>
    private int _notifyDepth;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    /// <summary>
    /// Length of one full on-and-off cycle; zero or less keeps the caret lit.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 1f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Maximum length in UTF-16 code units (0: none); a character is never cut in half.</summary>
    public int CharacterLimit
    {
        get => _limit;
        // A negative limit becomes 0, which means unlimited. Shortening goes through the Text
        // setter, so listeners hear about the cut.
        set { _limit = Math.Max(0, value); if (_limit > 0 && _text.Length > _limit) Text = Truncate(_text, _limit); }
    }

    public ContentType ContentType
    {
        get => _contentType;
        // Refreshes the label because masking depends on the type. The stored text is not filtered
        // again here.
        set { _contentType = value; UpdateLabel(); }
    }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => _caret;
        // Moves both ends together, so setting the caret drops any selection; the two selection
        // setters below move one end each.
        set { _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length)); }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Snap(Math.Clamp(value, 0, _text.Length)); }
    public int SelectionFocusPosition { get => _caret; set => _caret = Snap(Math.Clamp(value, 0, _text.Length)); }

    public string SelectedText
    {
        get
        {
            var (a, b) = SelectionRange;
            return _text[a..b];
        }
    }

    private (int a, int b) SelectionRange => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));
    private bool HasSelection => _caret != _anchor;

    /// <summary>
    /// Filters first and cuts second, so rejected characters don't use up the limit. The text must
    /// be stored before the indices are adjusted, because Snap reads _text.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Sanitize(value);
        if (_limit > 0 && value.Length > _limit) value = Truncate(value, _limit);
        // An unchanged result raises no event, which also ends the recursion when a handler writes
        // back the value it was given.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _caret = Snap(Math.Clamp(_caret, 0, _text.Length));
        _anchor = Snap(Math.Clamp(_anchor, 0, _text.Length));
        UpdateLabel();
        if (notify) RaiseValueChanged();
    }

    /// <summary>
    /// Handlers can nest five deep (depth 0 to 4). A further change still stores its text and
    /// updates the label but raises no event. The finally block restores the count even when a
    /// handler throws.
    /// </summary>
    private void RaiseValueChanged()
    {
        // A handler that writes the text back triggers at most a few nested rounds.
        if (_notifyDepth > 4) return;
        _notifyDepth++;
        try { OnValueChanged.Invoke(_text); }
        finally { _notifyDepth--; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<Text>(true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Hiding or disabling the field ends editing like any other exit, so OnEndEdit still runs.
        if (_focused) Deactivate(notify: true);
        base.OnDisable();
    }

    // ----- text rules -----

    private string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Carried across the loop so that only the first "@" of an e-mail address survives:
        // "a@b@c" becomes "a@bc".
        var hasAt = false;
        foreach (var ch in s)
            if (Accepts(ch, ref hasAt)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>Control characters never go in; an e-mail address takes letters, digits, one "@" and
    /// the punctuation addresses allow.</summary>
    private bool Accepts(char ch, ref bool hasAt)
    {
        if (ch is '\n' or '\r' or '\t' or '\0' || (char.IsControl(ch) && !char.IsSurrogate(ch))) return false;
        // The other types take whatever passed the control check, including each half of a
        // surrogate pair, since characters arrive one UTF-16 unit at a time.
        if (_contentType != ContentType.EmailAddress) return true;
        if (char.IsAsciiLetterOrDigit(ch)) return true;
        if (ch == '@')
        {
            if (hasAt) return false;
            hasAt = true;
            return true;
        }
        return "!#$%&'*+-/=?^_`{|}~.".Contains(ch);
    }

    /// <summary>
    /// Cuts at the last text-element start that is not beyond the limit. For "ab" followed by "e"
    /// and a combining accent (4 units) and a limit of 3, the starts are 0, 1 and 2, so the result
    /// is "ab". If the first element alone exceeds the limit, the result is empty.
    /// </summary>
    private static string Truncate(string s, int limit)
    {
        if (s.Length <= limit) return s;
        var cut = limit;
        if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
        // Keep whole text elements (an emoji with its modifiers, a letter with its accents).
        var e = StringInfo.ParseCombiningCharacters(s);
        var last = 0;
        foreach (var start in e)
        {
            if (start > cut) break;
            last = start;
        }
        var nextBoundary = e.FirstOrDefault(x => x > last, s.Length);
        return nextBoundary <= cut ? s[..nextBoundary] : s[..last];
    }

    /// <summary>Moves an index onto the nearest text-element boundary at or before it.</summary>
    private int Snap(int i)
    {
        // Both ends of the text count as boundaries, and out-of-range indices are pulled to them
        // without a scan.
        if (i <= 0 || i >= _text.Length) return Math.Clamp(i, 0, _text.Length);
        var best = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(_text))
        {
            if (b > i) break;
            best = b;
        }
        return best;
    }

    /// <summary>
    /// Finds the first element start strictly after the index. The parsed list holds starts only,
    /// so the end of the text is the fallback.
    /// </summary>
    private int NextBoundary(int i)
    {
        foreach (var b in StringInfo.ParseCombiningCharacters(_text))
            if (b > i) return b;
        return _text.Length;
    }

    /// <summary>
    /// Finds the last element start strictly before the index, or 0. With "e", a combining accent
    /// and "x", the starts are 0 and 2, so going back from 2 lands on 0 and skips the accent.
    /// </summary>
    private int PrevBoundary(int i)
    {
        var prev = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(_text))
        {
            if (b >= i) break;
            prev = b;
        }
        return prev;
    }

    // ----- display -----

    /// <summary>The text as shown: masked for passwords, one mask character per visible character.</summary>
    public string DisplayText => _contentType == ContentType.Password ? new string(AsteriskChar, new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>
    /// The masked label has one character per text element, so its indices differ from those of
    /// _text. With a two-unit emoji followed by "a", text index 2 is display index 1.
    /// </summary>
    private int ToDisplayIndex(int i)
        => _contentType == ContentType.Password ? new StringInfo(_text[..Math.Clamp(i, 0, _text.Length)]).LengthInTextElements : i;

    /// <summary>
    /// Inverse of ToDisplayIndex: for a password, the display index selects an element start, and
    /// anything past the last element means the end of the text.
    /// </summary>
    private int FromDisplayIndex(int d)
    {
        if (_contentType != ContentType.Password) return Snap(Math.Clamp(d, 0, _text.Length));
        var bounds = StringInfo.ParseCombiningCharacters(_text);
        return d >= bounds.Length ? _text.Length : bounds[Math.Max(0, d)];
    }

    private void UpdateLabel()
    {
        if (TextComponent is not null)
        {
            // Set on each refresh so that markup typed by the user appears as plain characters,
            // keeping label indices in step with the text.
            TextComponent.SupportRichText = false;
            TextComponent.TextValue = DisplayText;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    // ----- focus -----

    public void ActivateInputField()
    {
        if (ReadOnly || !IsInteractable()) return;
        // Selecting the object can lead back here through OnSelect, so the focus test below keeps
        // the setup from running twice.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (_focused) return;
        _focused = true;
        // Gaining focus selects the whole text, so typing replaces it; a pointer press then
        // overrides this with the clicked position.
        _anchor = 0;
        _caret = _text.Length;
        _blinkStart = Time.Current.UnscaledTime;
    }

    public void DeactivateInputField() => Deactivate(notify: true);

    /// <summary>
    /// Focus is cleared before the event is raised, so a handler that causes a deselect or disable
    /// returns at the first test and OnEndEdit runs once per edit.
    /// </summary>
    private void Deactivate(bool notify)
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        // LateUpdate stops requesting redraws once focus is gone, so this last request is what
        // removes the caret and selection.
        SetDrawDirty();
        if (notify) OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Start of the current blink cycle. Key and pointer input reset it, so the caret is lit right
    /// after the user acts.
    /// </summary>
    private double _blinkStart;

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        Deactivate(notify: true);
        base.OnDeselect(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        // Activation is refused for a read-only field, so focus is tested again before the caret
        // is placed.
        if (!_focused) return;
        var i = IndexAt(e.Position);
        _caret = i;
        // With Shift held the anchor stays put and the press extends the selection.
        if ((EngineHost.Current.Input.Modifiers & KeyModifiers.Shift) == 0) _anchor = i;
        _blinkStart = Time.Current.UnscaledTime;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.ClickCount >= 2 && _focused) { _anchor = 0; _caret = _text.Length; }
    }

    /// <summary>
    /// Nothing to prepare: OnPointerDown has already set the anchor, and OnDrag moves only the
    /// caret.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (_focused) _caret = IndexAt(e.Position);
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!_focused) ActivateInputField();
    }

    /// <summary>
    /// Falls back to the end of the text when there is no label or the point can't be mapped onto
    /// its rectangle.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent?.RectTransform is not { } rt) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return _text.Length;
        return FromDisplayIndex(TextComponent.IndexAtX(local.X));
    }

    // ----- editing -----

    public bool OnKey(Key key, KeyModifiers mods)
    {
        if (!_focused) return false;
        var shift = (mods & KeyModifiers.Shift) != 0;
        var ctrl = (mods & KeyModifiers.Control) != 0;
        _blinkStart = Time.Current.UnscaledTime;
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly) return true;
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) { var p = PrevBoundary(_caret); Replace(p, _caret, ""); _caret = _anchor = p; }
                return true;
            case Key.Delete:
                if (ReadOnly) return true;
                // The caret needs no move afterwards, because the removed text lies after it.
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, NextBoundary(_caret), "");
                return true;
            case Key.Left:
                // Without Shift, an arrow key collapses a selection to its edge on that side
                // instead of stepping a further character.
                if (HasSelection && !shift) _caret = _anchor = SelectionRange.a;
                else { _caret = PrevBoundary(_caret); if (!shift) _anchor = _caret; }
                return true;
            case Key.Right:
                if (HasSelection && !shift) _caret = _anchor = SelectionRange.b;
                else { _caret = NextBoundary(_caret); if (!shift) _anchor = _caret; }
                return true;
            case Key.Home:
                _caret = 0; if (!shift) _anchor = 0;
                return true;
            case Key.End:
                _caret = _text.Length; if (!shift) _anchor = _caret;
                return true;
            case Key.A when ctrl:
                _anchor = 0; _caret = _text.Length;
                return true;
            case Key.C when ctrl:
                // A password is never put on the clipboard.
                if (HasSelection && _contentType != ContentType.Password) Clipboard.Current.SetText(SelectedText);
                return true;
            case Key.X when ctrl:
                if (HasSelection && _contentType != ContentType.Password && !ReadOnly) { Clipboard.Current.SetText(SelectedText); DeleteSelection(); }
                return true;
            case Key.V when ctrl:
                // Pasting uses the same path as typing, so line breaks and disallowed characters
                // are dropped and the limit holds.
                if (!ReadOnly) Insert(Clipboard.Current.GetText() ?? "");
                return true;
            case Key.Enter:
            case Key.Escape:
                Deactivate(notify: true);
                return true;
            case Key.Tab:
                Deactivate(notify: true);
                // Returning false leaves Tab unclaimed, so the caller can still use it to move on.
                return false;
            case Key.Up:
            case Key.Down:
                return false;
        }
        // Claims keys that produce text even though nothing is edited here; their characters
        // arrive through OnTextInput.
        return key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space;
    }

    public void OnTextInput(string text)
    {
        if (!_focused || ReadOnly || string.IsNullOrEmpty(text)) return;
        Insert(text);
    }

    /// <summary>Types <paramref name="text"/> at the caret, replacing the selection.</summary>
    public void Insert(string text)
    {
        var (a, b) = SelectionRange;
        // Looks only at the text that will remain, so an "@" inside the selection can be replaced
        // by a new one.
        var hasAt = (_text[..a] + _text[b..]).Contains('@');
        var accepted = new StringBuilder();
        foreach (var ch in text)
            if (Accepts(ch, ref hasAt)) accepted.Append(ch);
        var ins = accepted.ToString();
        if (_limit > 0)
        {
            // Selected text counts as free space: with a limit of 5, "hello" and two characters
            // selected, room is 5 - (5 - 2) = 2.
            var room = _limit - (_text.Length - (b - a));
            if (room <= 0) return;
            if (ins.Length > room) ins = Truncate(ins, room);
        }
        if (ins.Length == 0 && a == b) return;
        Replace(a, b, ins);
        // The upper bound matters because a change handler may have shortened the text during
        // Replace.
        _caret = _anchor = Math.Min(a + ins.Length, _text.Length);
    }

    private void DeleteSelection()
    {
        // The range is read before Replace, which changes the indices it is computed from.
        var (a, b) = SelectionRange;
        Replace(a, b, "");
        _caret = _anchor = a;
    }

    /// <summary>
    /// Expects a &lt;= b within the text, and an already filtered and limited string; Insert does
    /// that work. The indices are clamped before the event so handlers can read the selection, then
    /// snapped after it.
    /// </summary>
    private void Replace(int a, int b, string s)
    {
        _text = _text[..a] + s + _text[b..];
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        UpdateLabel();
        RaiseValueChanged();
        // A handler may have rewritten the text.
        _caret = Snap(Math.Clamp(_caret, 0, _text.Length));
        _anchor = Snap(Math.Clamp(_anchor, 0, _text.Length));
    }

    // ----- drawing -----

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        // The caret blinks and follows the text: a focused field draws its overlay afresh each frame.
        if (_focused) SetDrawDirty();
    }

    void IUiOverlay.PopulateOverlay(in UiDrawContext ctx)
    {
        if (!_focused || TextComponent?.RectTransform is not { } trt || !TextComponent.IsActiveAndEnabled) return;
        var canvas = ctx.Canvas;
        var m = UiRenderer.ToCanvasMatrix(trt, canvas);
        // Uses the label's own matrix, because the caret positions below are in the label's local
        // space.
        var tctx = new UiDrawContext(ctx.List, m, canvas, ctx.Alpha, Vector2.Zero, null);
        var (ax, top, h) = TextComponent.CaretPosition(ToDisplayIndex(_anchor));
        var (cx, _, _) = TextComponent.CaretPosition(ToDisplayIndex(_caret));
        if (HasSelection)
        {
            var x0 = MathF.Min(ax, cx);
            EmitRect(tctx, new Rect(x0, top - h, MathF.Abs(cx - ax), h), SelectionColor);
        }
        var elapsed = Time.Current.UnscaledTime - _blinkStart;
        // Lit for the first half of each cycle. At 0.85 a half lasts 0.425, so 0.5 elapsed gives 1
        // (hidden) and 0.9 gives 2 (lit). The test for zero comes first and avoids the division.
        var visible = CaretBlinkRate <= 0 || (int)(elapsed / (CaretBlinkRate * 0.5)) % 2 == 0;
        // Drawn after the selection so it stays on top. The width is at least 1 / ScaleFactor, so
        // a small canvas scale doesn't thin it away: at 0.5 the minimum is 2 units.
        if (visible) EmitRect(tctx, new Rect(cx, top - h, MathF.Max(CaretWidth, 1f / MathF.Max(0.01f, canvas.ScaleFactor)), h), CaretColor);
    }

    private void EmitRect(in UiDrawContext ctx, Rect r, Color c)
    {
        // Each corner is transformed separately, so the quad follows a rotated or scaled label.
        var tl = ctx.ToScreen(new Vector2(r.XMin, r.YMax));
        var tr = ctx.ToScreen(new Vector2(r.XMax, r.YMax));
        var br = ctx.ToScreen(new Vector2(r.XMax, r.YMin));
        var bl = ctx.ToScreen(new Vector2(r.XMin, r.YMin));
        var fc = ctx.Final(c);
        if (fc.A <= 0) return;
        ctx.List.Quad(null, tl, tr, br, bl, new Rect(0, 0, 1, 1), fc, Rendering.BlendMode.Alpha, this);
    }
}
