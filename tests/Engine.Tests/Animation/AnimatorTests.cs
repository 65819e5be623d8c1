/*
 * Tests the engine's animation layer on a headless host whose time moves only when a test steps
 * it. The state machine tests build a controller from clips, states and conditional transitions,
 * set parameters and read which state is current after a step. Others cover the legacy clip
 * player, the easing curves, tweens on unscaled time and colour tracks on several component types.
 * Results are sampled between frames, so mid-animation values are checked as ranges and end values
 * exactly or to a few decimals.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records the animation events it receives.</summary>
    public sealed class Receiver : Component
    {
        /// <summary>
        /// Keeps the calls in order of arrival, so a test can check the sequence as well as the
        /// number. The animator finds the methods below by the names given in AddEvent.
        /// </summary>
        public readonly List<string> Calls = [];
        public void Hit(string arg) => Calls.Add("hit:" + arg);
        public void Done() => Calls.Add("done");
    }

    /// <summary>
    /// Puts the receiver, the canvas group and the animator on one object, because the clips use
    /// the empty path, which means the animator's own object. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, Animator an, Receiver rx, GameObject go) Make(AnimatorController c)
    {
        var host = new HeadlessHost();
        var go = GameObject.CreateUI("panel");
        var rx = go.AddComponent<Receiver>();
        go.AddComponent<CanvasGroup>();
        var an = go.AddComponent<Animator>();
        an.Controller = c;
        return (host, an, rx, go);
    }

    /// <summary>
    /// A small popup graph. Closed is the start state and blends to Open while the bool is set,
    /// Open moves on to Stay when its clip ends, and the Close trigger leads back to Closed from
    /// any state.
    /// </summary>
    private static AnimatorController Popup()
    {
        // Alpha rises from 0 to 1 over 0.5 s, with one event halfway and one on the very last key,
        // where an event is easily lost as the state is left.
        var open = new AnimationClip("open").Alpha("", Ease.Linear, (0, 0), (0.5f, 1)).AddEvent(0.25f, "Hit", "half").AddEvent(0.5f, "Done");
        var closed = new AnimationClip("closed").Alpha("", Ease.Linear, (0, 1), (0.5f, 0));
        var c = new AnimatorController();
        c.AddParameter("Open", AnimatorParameterType.Bool).AddParameter("Close", AnimatorParameterType.Trigger);
        c.AddState("Closed", closed);
        // Exit time is a fraction of the clip, so 1 means after the full 0.5 s. No condition is
        // needed.
        c.AddState("Open", open).AddTransition("Stay").WithExitTime(1f);
        // Has no clip, so nothing drives alpha here and it keeps the 1 that Open left.
        c.AddState("Stay");
        c.States["Closed"].AddTransition("Open").When("Open", ConditionMode.If).WithDuration(0.1f);
        // Without this an any-state transition could restart Closed from Closed and use up the
        // trigger each time.
        c.AddAnyStateTransition("Closed").When("Close", ConditionMode.If).CanTransitionToSelf = false;
        return c;
    }

    [Fact]
    public void Bool_transition_blends_then_exit_time_moves_on_and_events_fire_in_order()
    {
        var (host, an, rx, go) = Make(Popup());
        using var _ = host;
        host.Step();
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        an.SetBool("Open", true);
        // Half of the 0.1 s blend: the transition is still running and Open is the next state, not
        // yet the current one.
        host.Step(0.05f);
        Assert.True(an.IsInTransition(0));
        Assert.True(an.GetNextAnimatorStateInfo(0).IsName("Open"));
        // Brings the total to 0.15 s, past the end of the blend.
        host.Step(0.1f);
        Assert.False(an.IsInTransition(0));
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // Takes Open beyond its event at 0.25 s but not to the one at 0.5 s, so a single call is
        // expected.
        host.RunFor(0.3f);
        Assert.Equal(["hit:half"], rx.Calls);
        Assert.True(go.GetComponent<CanvasGroup>()!.Alpha > 0.5f);
        // Runs past the clip's end. The last event must fire once even though the exit to Stay
        // falls at the same moment.
        host.RunFor(0.3f);
        Assert.Equal(["hit:half", "done"], rx.Calls);
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Stay"));
        Assert.Equal(1f, go.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void Triggers_wait_until_used_and_play_jumps_to_a_state()
    {
        var (host, an, _, _) = Make(Popup());
        using var __ = host;
        // Play takes effect at once: the state is read without a step in between.
        an.Play("Stay");
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Stay"));
        an.SetTrigger("Close");
        host.Step();
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // A trigger can be read as a number, 0 when it has been used up and 1 while it waits.
        Assert.Equal(0f, an.GetFloat("Close"));
        an.SetTrigger("Close"); // already there: cannot restart itself, so the trigger stays set
        host.Step();
        Assert.Equal(1f, an.GetFloat("Close"));
        // Longer than the 0.5 s clip, so the normalized time reaches 1 and the state stays at its
        // end.
        host.RunFor(0.6f);
        Assert.True(an.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void Speed_and_integer_conditions()
    {
        var c = new AnimatorController();
        c.AddParameter("Step", AnimatorParameterType.Int);
        c.AddState("Idle");
        for (var i = 1; i <= 3; i++)
        {
            // The clip has no tracks, so its length is set by hand. At 1 s, normalized time equals
            // seconds played times speed.
            c.AddState("Open" + i, new AnimationClip("o" + i) { Length = 1f });
            // The three transitions differ only in the number they compare with, so a value of 2
            // must pick Open2 and pass over the other two.
            c.States["Idle"].AddTransition("Open" + i).When("Step", ConditionMode.Equals, i);
        }
        var (host, an, _, _) = Make(c);
        using var _ = host;
        an.SetInteger("Step", 2);
        host.Step();
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Open2"));
        an.Speed = 5;
        // 0.1 s at speed 5 plays 0.5 s of a 1 s clip. One decimal of precision leaves room for
        // frame rounding.
        host.RunFor(0.1f);
        Assert.Equal(0.5f, an.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1);
    }

    [Fact]
    public void Selectable_animation_transition_sets_state_triggers()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        EventSystem.EnsureExists();
        var go = GameObject.CreateUI("button", canvas.Transform);
        go.RectTransform!.SizeDelta = new Vector2(100, 100);
        go.AddComponent<Image>();
        var an = go.AddComponent<Animator>();
        an.Controller = AnimatorController.ForSelectable();
        var b = go.AddComponent<Button>();
        b.Transition = SelectionTransition.Animation;
        host.Step();
        // The middle of the 540 by 960 screen, which is where the button lies.
        host.PointerMove(new Vector2(270, 480));
        host.Step(2);
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Highlighted"));
        // The pointer still rests on the button, so this also checks that Disabled wins over
        // Highlighted.
        b.Interactable = false;
        host.Step(2);
        Assert.True(an.GetCurrentAnimatorStateInfo(0).IsName("Disabled"));
    }

    [Fact]
    public void Legacy_player_plays_a_clip_by_name_to_its_end()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUI("badge");
        // The full name is needed because plain Animation means the namespace here.
        var anim = go.AddComponent<Engine.Animation.Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("levelup").Scale("", Ease.OutBack, (0, Vector3.Zero), (0.5f, Vector3.One)));
        host.Step();
        Assert.False(anim.IsPlaying);
        Assert.True(anim.Play("levelup"));
        // No step has run since Play, so the first key must be applied by Play itself. Otherwise
        // the badge would show at full size for a frame.
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        host.RunFor(0.25f);
        Assert.True(anim.IsPlayingClip("levelup"));
        // Halfway through the 0.5 s clip the OutBack curve is already well ahead of a linear one.
        Assert.True(go.Transform.LocalScale.X > 0.5f);
        // Brings the total to 0.55 s, so the player has stopped and the scale must sit exactly on
        // the last key.
        host.RunFor(0.3f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // An unknown clip name gives false and does not throw.
        Assert.False(anim.Play("missing"));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void Easings_start_at_zero_and_end_at_one(Ease ease)
    {
        // Only the ends are fixed for these curves. Back and elastic ones leave the range from 0
        // to 1 on the way, so nothing is claimed about the middle.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUI("x");
        var g = go.AddComponent<CanvasGroup>();
        g.Alpha = 0;
        // Stops scaled time, while the host's frames keep advancing unscaled time.
        Time.TimeScale = 0;
        var done = false;
        g.TweenAlpha(1, 0.5f, Ease.Linear, scaledTime: false).OnComplete(() => done = true);
        // Uses scaled time by default, which makes it the control: it must neither move nor finish
        // while the other tween runs to its end.
        var scaled = Tween.To(go.Transform, () => go.Transform.LocalScale.X, v => go.Transform.LocalScale = new Vector3(v, 1, 1), 3f, 0.5f);
        host.RunFor(0.25f);
        Assert.InRange(g.Alpha, 0.4f, 0.6f);
        host.RunFor(0.3f);
        Assert.True(done);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(1f, go.Transform.LocalScale.X);
        Assert.False(scaled.IsDone);
    }
    [Fact]
    public void Colour_tracks_reach_sprites_and_text_meshes_as_well_as_ui_graphics()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("reveal");
        var sprite = new GameObject("sprite", root.Transform).AddComponent<Engine.Effects.SpriteRenderer>();
        var label = new GameObject("label", root.Transform).AddComponent<Engine.Effects.TextMesh>();
        sprite.Color = new Color(1, 0, 0);
        label.Color = new Color(0, 0, 1);
        // The paths name children of the object that holds the animator. Each track drives one
        // colour channel, so two tracks on the label must combine without overwriting each other.
        var fade = new AnimationClip("fade")
            .Add("sprite", TrackProperty.ColorA, new Keyframe(0, 1), new Keyframe(1, 0))
            .Add("label", TrackProperty.ColorA, new Keyframe(0, 1), new Keyframe(1, 0))
            .Add("label", TrackProperty.ColorG, new Keyframe(0, 0), new Keyframe(1, 1));
        var c = new AnimatorController();
        c.AddState("Fade", fade);
        var an = root.AddComponent<Animator>();
        an.Controller = c;
        host.Step();
        host.RunFor(0.5f);
        Assert.InRange(sprite.Color.A, 0.4f, 0.6f);
        Assert.InRange(label.Color.A, 0.4f, 0.6f);
        Assert.InRange(label.Color.G, 0.4f, 0.6f);
        // Takes the total past the 1 s clip, so the last key values are held.
        host.RunFor(0.6f);
        Assert.Equal(new Color(1, 0, 0, 0), sprite.Color);   // untracked channels keep their values
        Assert.Equal(new Color(0, 1, 1, 0), label.Color);
    }
}
