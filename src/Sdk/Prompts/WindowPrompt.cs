using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Sdk.Prompts;

/// <summary>What a vendor SDK's own view asks the player: a title, the text and two answers.</summary>
public sealed record PromptText(string Title, string Body, string Accept, string Decline);

/// <summary>Shows a vendor SDK's own view and hands back the player's answer (true: the accepting button).</summary>
public interface IPlayerPrompt
{
    /// <summary>Shows the question; <paramref name="answer"/> runs once, on the main thread, when the player answers.
    /// Throws <see cref="InvalidOperationException"/> when there is nowhere to ask.</summary>
    void Ask(PromptText text, Action<bool> answer);
}

/// <summary>
/// A vendor view drawn in the app's window, above everything else: a dimmed backdrop that takes every
/// tap, and a card with the title, the text and the two answers ("Card/Accept" and "Card/Decline" are
/// the buttons' object paths under <see cref="ObjectName"/>). The mouse answers with a button; Enter
/// answers with the accepting button and Escape with the declining one (a phone's back key dismisses an
/// alert). Keys go to the newest view only, and keyboard focus leaves the app's controls while a view
/// is open, so a key never also reaches what lies underneath. Only the player answers it.
/// </summary>
public sealed class WindowPrompt(string objectName, Color? brand = null) : IPlayerPrompt
{
    public const int SortingOrder = 40;

    private static readonly Color Ink = new(0.11f, 0.12f, 0.15f);
    private static readonly Color Grey = new(0.89f, 0.90f, 0.92f);

    public string ObjectName { get; } = objectName;
    private readonly Color _brand = brand ?? new Color(0.23f, 0.35f, 0.60f);

    public void Ask(PromptText text, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(answer);
        if (!World.HasCurrent) throw new InvalidOperationException("no window to show the view in");

        var root = GameObject.CreateUI(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder + PromptKeys.OpenCount;
        // As on a phone's screen, whatever the window's shape: the phone-shaped layout as large as fits, centred.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(337.5f, 600f);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        EventSystem.EnsureExists();

        var dim = Ui.Stretch("Dim", root.Transform);
        Ui.Fill(dim, new Color(0, 0, 0, 0.55f), null, raycast: true);

        var lines = Math.Clamp(text.Body.Length / 34 + text.Body.Count(c => c == '\n') + 1, 2, 7);
        var bodyHeight = lines * 18f + 16f;
        var cardHeight = 44 + bodyHeight + 70;
        var card = Ui.Rect("Card", root.Transform, new Vector2(290, cardHeight), Vector2.Zero);
        Ui.Fill(card, Color.White, SpriteFactory.RoundedRect(10), raycast: true);
        var header = Ui.Rect("Header", card, new Vector2(290, 44), new Vector2(0, cardHeight / 2 - 22));
        Ui.Fill(header, _brand, SpriteFactory.RoundedRect(10));
        Ui.Label(Ui.Stretch("Title", header, 12, 0, 12, 0), text.Title, 15, Color.White, bold: true);
        var body = Ui.Rect("Body", card, new Vector2(256, bodyHeight), new Vector2(0, cardHeight / 2 - 44 - bodyHeight / 2 - 4));
        Ui.Label(body, text.Body, 13, Ink, bold: false);

        var keys = root.AddComponent<PromptKeys>();
        void Close(bool accepted)
        {
            if (!keys.Close()) return;
            EngineObject.Destroy(root);
            answer(accepted);
        }
        keys.Open(() => Close(true), () => Close(false));
        MakeButton("Decline", card, new Vector2(-68, -cardHeight / 2 + 32), text.Decline, Grey, Ink, () => Close(false));
        MakeButton("Accept", card, new Vector2(68, -cardHeight / 2 + 32), text.Accept, _brand, Color.White, () => Close(true));
    }

    private static void MakeButton(string name, RectTransform parent, Vector2 pos, string label, Color fill, Color ink, Action onClick)
    {
        var rt = Ui.Rect(name, parent, new Vector2(120, 38), pos);
        var image = Ui.Fill(rt, fill, SpriteFactory.RoundedRect(8), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Ui.Label(Ui.Stretch("Label", rt), label, 14, ink, bold: true);
    }
}

/// <summary>
/// The keyboard of an open view: Enter accepts, Escape declines, for the newest open view only and
/// never in the frame the view opened (the key that opened it is not its answer). While any view is
/// open the event system selects nothing and sends no navigation, so the app's controls get no key.
/// </summary>
public sealed class PromptKeys : Component
{
    private static readonly List<PromptKeys> Open_ = [];
    private static bool _navigationBefore = true;

    static PromptKeys() => StaticState.Register(typeof(PromptKeys));

    private Action? _accept, _decline;
    private int _openedFrame;
    private bool _closed;

    /// <summary>Views open now.</summary>
    public static int OpenCount => Open_.Count(IsAlive);

    internal void Open(Action accept, Action decline)
    {
        (_accept, _decline) = (accept, decline);
        _openedFrame = Time.FrameCount;
        if (EventSystem.Current is { } es)
        {
            if (OpenCount == 0) _navigationBefore = es.SendNavigationEvents;
            es.SetSelectedGameObject(null);
            es.SendNavigationEvents = false;
        }
        Open_.Add(this);
    }

    /// <summary>Marks the view answered; false when it was already.</summary>
    internal bool Close()
    {
        if (_closed) return false;
        _closed = true;
        Leave();
        return true;
    }

    protected override void Update()
    {
        if (_closed || Time.FrameCount == _openedFrame) return;
        if (Open_.LastOrDefault(IsAlive) != this) return;
        if (Input.GetKeyDown(Key.Enter)) _accept?.Invoke();
        else if (Input.GetKeyDown(Key.Escape)) _decline?.Invoke();
    }

    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        if (!Open_.Remove(this)) return;
        Open_.RemoveAll(p => !IsAlive(p));
        if (Open_.Count == 0 && EventSystem.Current is { } es) es.SendNavigationEvents = _navigationBefore;
    }
}
