using Engine;

namespace ORVEL;

/// <summary>
/// The mini-game configuration holder, as far as the shell reads it: the switches that hide screens,
/// fit the canvases and de-emphasise the UI. Found among the loaded objects or made on an object
/// "MiniGameProperties", kept across scene changes. Every switch is off until the configuration is
/// loaded; the shell's tests and the sample flow set them directly.
/// </summary>
public sealed class MiniGameProperties : Component
{
    static MiniGameProperties() => StaticState.Register(typeof(MiniGameProperties));

    private static MiniGameProperties? _instance;

    public static MiniGameProperties Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<MiniGameProperties>(includeInactive: true);
                if (!IsAlive(_instance))
                {
                    var go = new GameObject(nameof(MiniGameProperties));
                    _instance = go.AddComponent<MiniGameProperties>();
                }
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The platform is hidden: platform panels fall back to game selection.</summary>
    public bool HidePlatformVisually { get; set; }
    /// <summary>The wallet is removed.</summary>
    public bool DisableWallet { get; set; }
    /// <summary>Inviting friends is removed.</summary>
    public bool InviteFriendsDisabled { get; set; }
    /// <summary>The de-emphasised in-game and lobby UI is used.</summary>
    public bool DeemphasizedUI { get; set; }
    /// <summary>Game selection uses the world-map scene.</summary>
    public bool GameSelectionWorldMap { get; set; }
    /// <summary>The game's cameras keep their background colour.</summary>
    public bool KeepGameCameraBackground { get; set; }
    /// <summary>The screen fitting keeps black bars above and below the layout on tall screens.</summary>
    public bool UseVerticalBars { get; set; } = true;

    /// <summary>Forgets the instance (tests that start a new engine).</summary>
    internal static void ResetForTests() => _instance = null;
}
