/*
 * Steps panel transitions frame by frame and checks position, opacity, hand-over and readiness at
 * exact frames. PanelScene builds the canvas with one CountingPanel per requested type, then takes
 * PanelManager.Instance. A test calls OpenPanel to start a transition, Step to look inside it and
 * Settle to let it finish. CountingPanel keeps the base behaviour of most hooks and counts the
 * calls, so tests compare counters as well as what is on screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Shell;

/// <summary>A mid-ground canvas with panels of the given types; frames of 1/60 s under the manual clock.</summary>
internal sealed class PanelScene : IDisposable
{
    /// <summary>
    /// At this length 30 frames make the 0.5 s transition and 15 frames its half, which is where
    /// the fractions over 30 in the tests come from.
    /// </summary>
    public const float Frame = 1f / 60f;
    private readonly ShellFixture _fixture;

    public PanelScene(params (PANEL type, bool slides)[] panels) : this(null, panels) { }

    /// <summary>
    /// The panels start inactive, so one becomes active through the manager's work. The decorate
    /// callback runs once they all exist and before the manager is fetched here, so buttons it adds
    /// are in place before the first frame.
    /// </summary>
    public PanelScene(Action<Dictionary<PANEL, CountingPanel>>? decorate, params (PANEL type, bool slides)[] panels)
    {
        _fixture = new ShellFixture();
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        foreach (var (type, slides) in panels)
        {
            var rt = UiBuild.Stretch(type.ToString(), device.RectTransform!);
            rt.GameObject.AddComponent<CanvasGroup>();
            var p = rt.GameObject.AddComponent<CountingPanel>();
            // Init copies these two values into the base panel's fields, so they have to be
            // assigned before it runs.
            p.PanelType = type;
            p.Slides = slides;
            rt.GameObject.SetActive(false);
            Panels[type] = p;
        }
        decorate?.Invoke(Panels);
        Manager = PanelManager.Instance;
        Host.Step();
    }

    public HeadlessHost Host => _fixture.Host;
    public ForegroundManager Foreground => _fixture.Foreground!;
    public PanelManager Manager { get; }
    public Dictionary<PANEL, CountingPanel> Panels { get; } = [];

    public CountingPanel this[PANEL type] => Panels[type];

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    /// <summary>
    /// Idle needs both signs: the opening flag is down and no next panel is pending. The result is
    /// false when that does not come about within the limit, so callers assert it.
    /// </summary>
    public bool Settle() => Host.RunUntil(() => !Manager.OpeningNewPanel && Manager.NextPanel is null, 300, Frame);

    /// <summary>
    /// Requests a panel and waits until it has settled. Tests that look inside a transition call
    /// Manager.OpenPanel and step by themselves.
    /// </summary>
    public void Open(PANEL type)
    {
        Manager.OpenPanel(type);
        Assert.True(Settle(), $"{type} never became ready");
    }

    public void Dispose() => _fixture.Dispose();
}

internal sealed class CountingPanel : Panel
{
    public PANEL PanelType;
    public bool Slides;
    public int Ready, Cleanups, Adds;

    /// <summary>
    /// The order matters: the base sets itself up first, then the test's type and slide choice
    /// replace its values, and the transition is initialised last so that it starts from those
    /// values.
    /// </summary>
    public override void Init()
    {
        base.Init();
        _panelType = PanelType;
        _isSlideInPanel = Slides;
        InitiliazeTransition();
    }

    public override void Cleanup()
    {
        Cleanups++;
        base.Cleanup();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Adds++;
    }

    /// <summary>
    /// Left empty, so nothing is detached and Adds never goes down. Tests therefore compare Adds
    /// with an earlier reading.
    /// </summary>
    public override void RemoveListeners() { }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        Ready++;
    }

    /// <summary>
    /// Offset from the resting place: 0 when in place, plus one width when closed to the right,
    /// minus one width when queued to the left.
    /// </summary>
    public float X => RectTransform!.AnchoredPosition3D.X;
    public float Alpha => canvasGroup!.Alpha;
}

[Collection("AppState")]
public sealed class PanelTransitionTests
{
    [Fact]
    public void Sliding_to_the_queue_and_in_from_the_right_with_the_fade()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.ACCOUNT, true), (PANEL.SETTINGS, true));
        s.Open(PANEL.ACCOUNT);
        var account = s[PANEL.ACCOUNT];
        var settings = s[PANEL.SETTINGS];
        // The slide distance is the width of the rect two levels above the panel, the parent of
        // the layer that holds the panels.
        var w = account.Transform.Parent!.Parent!.GetComponent<RectTransform>()!.Size.X;
        Assert.Equal(337.5f, w, 2);

        s.Manager.OpenPanel(PANEL.SETTINGS);
        Assert.Equal(new Vector3(w, 0, 0), account.ClosedPosition);
        Assert.Equal(new Vector3(-w, 0, 0), account.QueuedPosition);
        // both moves start in the same call: the parent slides left, the child comes in from the right
        Assert.Equal(w, settings.X, 2);
        Assert.Equal(0f, settings.Alpha);
        Assert.True(account.TransitionController!.SlidingPanelToQueue);
        // 15 frames are 0.25 s, so with w = 337.5 the parent stands at -168.75 and the child at
        // 168.75, both half faded.
        s.Step(15);   // half of 0.5 s
        Assert.Equal(-w * 0.5f, account.X, 0.05f);
        Assert.Equal(w * 0.5f, settings.X, 0.05f);
        Assert.Equal(0.5f, settings.Alpha, 2);
        Assert.Equal(0.5f, account.Alpha, 2);
        Assert.False(account.hasPriority);   // a panel going to the queue hands over at once
        Assert.True(s.Settle());
        Assert.Equal(0f, settings.X);
        Assert.Equal(1f, settings.Alpha);
        Assert.False(account.GameObject.ActiveSelf);
        Assert.Equal(PANEL.ACCOUNT, s.Manager.lastType);

        // back: the child slides out to the right, the parent comes back from the left over the slide-out time
        s.Manager.OpenPanel(PANEL.ACCOUNT);
        Assert.Equal(-w, account.X, 2);
        Assert.True(account.TransitionController!.SlidingPanelFromQueue);
        Assert.True(settings.TransitionController!.SlidingOutPanel);
        // Seven frames are 7/30 = 0.233 of the slide, just short of the quarter, so the panel
        // still has priority at x = 78.75. The eighth frame reaches 0.267.
        s.Step(7);
        Assert.True(settings.hasPriority);
        Assert.Equal(w * 7f / 30f, settings.X, 0.05f);
        s.Step(2);   // the panel sees the quarter passed in the frame after the controller moved it
        Assert.False(settings.hasPriority);   // a panel sliding out hands over at a quarter of its slide
        Assert.True(s.Settle());
        Assert.Equal(0f, account.X);
    }

    [Fact]
    public void A_fade_only_panel_reaches_full_opacity_after_its_fade_time_and_hands_over_at_a_quarter()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.PAUSE, false));
        s.Manager.OpenPanel(PANEL.GAME_SELECTION);
        var home = s[PANEL.GAME_SELECTION];
        // Readiness comes in stages: after 29 frames the alpha is 29/30, frame 30 makes it 1,
        // frame 31 marks the panel open, and frame 32 lets the manager call OnPanelReady.
        s.Step(29);
        Assert.Equal(29f / 30f, home.Alpha, 3);
        Assert.False(home.isOpen);
        s.Step(1);
        Assert.Equal(1f, home.Alpha);
        s.Step(1);
        Assert.True(home.isOpen);
        s.Step(1);   // the manager sees it open in the next frame
        Assert.Equal(1, home.Ready);

        s.Manager.OpenPanel(PANEL.PAUSE);
        s.Step(8);
        Assert.True(home.hasPriority);   // progress 0.2667 is seen in the frame after it is reached
        s.Step(1);
        Assert.False(home.hasPriority);
        Assert.True(s.Settle());
        Assert.False(home.GameObject.ActiveSelf);
        Assert.Equal(0f, home.Alpha);
    }

    [Fact]
    public void Free_stuff_slides_only_when_opened_from_the_game_selection()
    {
        // FREE_STUFF is built with sliding off, so the true value read after the first request was
        // set by that request. Coming from PAUSE it reads false again, so the choice is not
        // carried over from the earlier opening.
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.FREE_STUFF, false), (PANEL.PAUSE, false));
        s.Open(PANEL.GAME_SELECTION);
        s.Manager.OpenPanel(PANEL.FREE_STUFF);
        Assert.True(s[PANEL.FREE_STUFF].isSlideInPanel);
        Assert.True(s[PANEL.GAME_SELECTION].TransitionController!.SlidingPanelToQueue == false); // game selection does not slide here
        Assert.True(s.Settle());
        s.Open(PANEL.PAUSE);
        s.Manager.OpenPanel(PANEL.FREE_STUFF);
        Assert.False(s[PANEL.FREE_STUFF].isSlideInPanel);
    }

    [Fact]
    public void Two_requests_in_one_frame_carry_out_the_first_only()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.ACCOUNT, true), (PANEL.BANK, true));
        s.Open(PANEL.GAME_SELECTION);
        s.Manager.OpenPanel(PANEL.ACCOUNT);
        // The second request is dropped, not kept for later: after settling, BANK is still
        // inactive and was never readied.
        s.Manager.OpenPanel(PANEL.BANK);
        Assert.True(s.Settle());
        Assert.Equal(PANEL.ACCOUNT, s.Manager.type);
        Assert.False(s[PANEL.BANK].GameObject.ActiveSelf);
        Assert.Equal(0, s[PANEL.BANK].Ready);
    }

    [Fact]
    public void Asking_for_the_current_panel_again_readies_it_again_without_a_transition()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.ACCOUNT, true));
        s.Open(PANEL.GAME_SELECTION);
        s.Open(PANEL.ACCOUNT);
        var account = s[PANEL.ACCOUNT];
        // Opening the panel may already have cleaned it up, so the count is read first and the
        // repeat must add exactly one.
        var cleanups = account.Cleanups;
        s.Manager.OpenPanel(PANEL.ACCOUNT);
        Assert.Equal(cleanups + 1, account.Cleanups);
        Assert.False(account.TransitionController!.SlidingInPanel);
        Assert.True(s.Settle());
        Assert.Equal(2, account.Ready);
        // The repeat must not record ACCOUNT as its own predecessor, or OpenLastPanel would lose
        // the way back to GAME_SELECTION.
        Assert.Equal(PANEL.GAME_SELECTION, s.Manager.lastType);
        Assert.Equal(1f, account.Alpha);
    }

    [Fact]
    public void A_requested_panel_deactivated_before_it_is_ready_does_not_block_later_requests()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.ACCOUNT, true), (PANEL.PAUSE, false));
        s.Open(PANEL.GAME_SELECTION);
        s.Manager.OpenPanel(PANEL.ACCOUNT);
        // Three frames leave the slide far from finished, so the panel is switched off while the
        // manager is still waiting for it. Two frames later the manager must have given up; a flag
        // left true would keep Settle in the next Open from succeeding.
        s.Step(3);
        s[PANEL.ACCOUNT].GameObject.SetActive(false);
        s.Step(2);
        Assert.False(s.Manager.OpeningNewPanel);

        s.Open(PANEL.PAUSE);
        Assert.Equal(PANEL.PAUSE, s.Manager.type);
        Assert.Equal(1, s[PANEL.PAUSE].Ready);
    }

    [Fact]
    public void Closing_for_a_scene_switch_with_and_without_a_panel()
    {
        using var s = new PanelScene((PANEL.GAME_SELECTION, false), (PANEL.ACCOUNT, true));
        var calls = 0;
        s.Manager.CloseCurrentPanel(() => calls++);
        Assert.Equal(1, calls);   // nothing on screen: at once

        s.Open(PANEL.ACCOUNT);
        // With a panel on screen the callback waits for the closing transition, so the count is
        // still 1 right after the call.
        s.Manager.CloseCurrentPanel(() => calls++);
        Assert.Equal(1, calls);
        Assert.True(s.Host.RunUntil(() => calls == 2, 120, PanelScene.Frame));
        // One more frame follows the callback before currentPanel is read as null. lastType keeps
        // ACCOUNT, and OpenLastPanel relies on that.
        s.Step();
        Assert.Null(s.Manager.currentPanel);
        Assert.Equal(PANEL.ACCOUNT, s.Manager.lastType);
        Assert.False(s[PANEL.ACCOUNT].GameObject.ActiveSelf);

        s.Manager.OpenLastPanel();
        Assert.True(s.Settle());
        Assert.Equal(PANEL.ACCOUNT, s.Manager.type);
    }

    [Fact]
    public void Listeners_are_attached_once_whether_or_not_the_buttons_are_animated()
    {
        // Two buttons are added so that attaching listeners once per button would show as 2
        // instead of 1.
        using var s = new PanelScene(panels =>
        {
            var t = panels[PANEL.GAME_SELECTION].Transform;
            UiBuild.Button("B1", t, new Vector2(40, 20), Vector2.Zero, "x", 10, UiBuild.Accent);
            UiBuild.Button("B2", t, new Vector2(40, 20), Vector2.Zero, "x", 10, UiBuild.Accent);
        }, (PANEL.GAME_SELECTION, false));
        var home = s[PANEL.GAME_SELECTION];
        s.Open(PANEL.GAME_SELECTION);
        Assert.Equal(1, home.Adds);
    }

    /// <summary>
    /// GAME_SELECTION has different music in each edition. The winner panels expect one shared
    /// path, checked for WINNERS under multi and for WINNER under single.
    /// </summary>
    [Theory]
    [InlineData("single", PANEL.GAME_SELECTION, "Music/bgm")]
    [InlineData("multi", PANEL.GAME_SELECTION, "Audio/BGM/Shell/KX Main Menu BGM Loop NORM")]
    [InlineData("multi", PANEL.WINNERS, "Audio/BGM/Shell/Winner Page BGM Loop NORM")]
    [InlineData("single", PANEL.WINNER, "Audio/BGM/Shell/Winner Page BGM Loop NORM")]
    public void A_ready_lobby_panel_plays_its_editions_music(string edition, PANEL type, string path)
    {
        using var s = new PanelScene((type, false));
        // A copy of the shared settings gets the edition, so the shared dictionary stays
        // unchanged. It is applied before the panel opens, since the music starts when the panel
        // becomes ready.
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = edition });
        try
        {
            s.Open(type);
            Assert.Equal(path, AudioManager.PathOfCurrentLoopPlaying());
        }
        finally
        {
            // The configuration is static and outlives the test, so it is put back even when the
            // assertion fails.
            AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets);
        }
    }

    /// <summary>
    /// The limit lies between two and three characters.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public void Password_length_check(string text, bool ok) => Assert.Equal(ok, Panel.ValidatePassword(text));
}
