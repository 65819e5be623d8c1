using Engine;
using Engine.Effects;
using ORVEL.MiniGame;

namespace ORVEL;

/// <summary>
/// Sits on the flow manager's persistent mini-game object. When created it registers that object with the flow
/// manager, makes the built-in game from the template "Prefab/MiniGame" under itself (or finds the game of a
/// configured game scene), fits the game's cameras to tall windows when the configuration asks, blurs the game's
/// camera behind the lobby and prepares the device-fitted panels beneath it. It switches the game on and off with
/// itself and hides itself while a login, agreement or draw panel shows.
/// </summary>
public sealed class GameParentController : Component
{
    public const string MiniGameTemplate = "Prefab/MiniGame";
    public const string ObjectName = "MiniGame";

    /// <summary>Panels the game hides behind (unless the configuration keeps it loaded at launch).</summary>
    internal static readonly PANEL[] HidingPanels =
    [
        PANEL.LOGIN_CHOICE, PANEL.REGISTER_EMAIL, PANEL.LOGIN_EMAIL, PANEL.FORGOT, PANEL.AGREEMENT,
        PANEL.ORVEL_VORTEX, PANEL.LOGIN_GUEST, PANEL.REGISTER_CHOICE, PANEL.GUEST_REGISTER_EMAIL,
    ];

    /// <summary>The hosted game's manager (may be preset in the object's template).</summary>
    public OrvelMiniGameManager? MiniGame;

    /// <summary>The blur on the game's camera (may be preset in the object's template).</summary>
    public BlurOptimizedCamera? GameBlurOptimizedCamera;

    /// <summary>Makes the persistent mini-game object with its controller (the first scene calls it once).</summary>
    public static GameParentController Create(Transform? parent = null)
    {
        var go = new GameObject(ObjectName);
        if (parent is not null) go.Transform.SetParent(parent, false);
        else DontDestroyOnLoad(go);
        return go.AddComponent<GameParentController>();
    }

    protected override void Awake()
    {
        PlatformPanelManager.Instance.GameUIScene = GameObject;
        var config = MiniGameProperties.Instance;
        if (string.IsNullOrEmpty(config.GameScene))
        {
            if (MiniGame is null || !IsAlive(MiniGame))
            {
                MiniGameTemplates.EnsureRegistered();
                if (Resources.Instantiate(MiniGameTemplate, Transform) is { } game)
                {
                    MiniGame = game.GetComponent<OrvelMiniGameManager>() ?? game.GetComponentInChildren<OrvelMiniGameManager>(includeInactive: true);
                    if (config.UseGameCameraAdjuster) game.AddComponent<GameCameraAdjuster>();
                }
            }
        }
        else
        {
            MiniGame = FindFirstObjectByType<OrvelMiniGameManager>(includeInactive: true);
            if (config.UseGameCameraAdjuster) AddComponent<GameCameraAdjuster>();
        }
        if (MiniGame is not null && IsAlive(MiniGame) && MiniGame._camera is { } camera && IsAlive(camera))
        {
            if (GameBlurOptimizedCamera is null || !IsAlive(GameBlurOptimizedCamera))
                GameBlurOptimizedCamera = camera.GetComponent<BlurOptimizedCamera>() ?? camera.AddComponent<BlurOptimizedCamera>();
            Blur(0f);
        }
        foreach (var panel in GetComponentsInChildren<OrvelDevicePanel>(includeInactive: true)) panel.PreparePanel();
    }

    protected override void OnEnable() => SetGameActive(true);

    protected override void OnDisable() => SetGameActive(false);

    private void SetGameActive(bool active)
    {
        if (MiniGame is not null && IsAlive(MiniGame) && !ReferenceEquals(MiniGame.GameObject, GameObject))
            MiniGame.GameObject.SetActive(active);
    }

    protected override void Update()
    {
        if (MiniGameProperties.Instance.LoadMiniGameAtLaunch || !GameObject.ActiveSelf) return;
        var panels = PanelManager.Instance;
        if (panels.OpeningNewPanel) return;
        if (panels.currentPanel is { } panel && Array.IndexOf(HidingPanels, panel.type) >= 0)
            GameObject.SetActive(false);
    }

    /// <summary>Blurs the game's camera over <paramref name="time"/> seconds (nothing without a blur).</summary>
    public void Blur(float time)
    {
        if (GameBlurOptimizedCamera is not null && IsAlive(GameBlurOptimizedCamera)) GameBlurOptimizedCamera.Blur(time);
    }

    /// <summary>Takes the blur off over <paramref name="time"/> seconds (nothing without a blur).</summary>
    public void UnBlur(float time)
    {
        if (GameBlurOptimizedCamera is not null && IsAlive(GameBlurOptimizedCamera)) GameBlurOptimizedCamera.UnBlur(time);
    }
}

/// <summary>
/// Fits the game's cameras to the window when it is created: on a window at least twice as tall as wide an
/// orthographic camera's size grows by the reference aspect over the window's (it never shrinks), and unless
/// the configuration keeps the game's camera backgrounds, they become opaque black.
/// </summary>
public sealed class GameCameraAdjuster : Component
{
    protected override void Awake()
    {
        var tall = ResolutionManager.LongerThanReference();
        var factor = ResolutionManager.Instance.RatioFactor();
        var keepBackground = MiniGameProperties.Instance.KeepGameCameraBackground;
        foreach (var camera in GetComponentsInChildren<Camera>(includeInactive: true))
        {
            if (tall)
            {
                var size = camera.OrthographicSize;
                if (factor * size > size) camera.OrthographicSize = factor * size;
            }
            if (!keepBackground) camera.BackgroundColor = Color.Black;
        }
    }
}
