using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A steady frame allocates nothing: a canvas of a lobby-like screen, running tweens, waiting tasks,
/// a particle system, an animator and a pointer moving over the same buttons. Each case adds one
/// of these to a plain canvas and measures whole frames after a warm-up.
/// </summary>
[Collection("Engine")]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly RectTransform _root;

    public SteadyFrameTests()
    {
        var root = GameObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        _root = root.RectTransform!;
        var button = GameObject.CreateUI("Button", _root).RectTransform!;
        button.SizeDelta = new Vector2(200, 200);
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();
        EventSystem.EnsureExists();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private long Allocated(Action frame)
    {
        // Long enough for the particle system to reach its steady count.
        for (var i = 0; i < 90; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Sixty rows of a vertical group, each a sliced card, two rich labels (one with an
    /// outline) and a button: about three hundred elements.</summary>
    internal static void Rows(RectTransform parent, int rows)
    {
        var content = GameObject.CreateUI("Content", parent).RectTransform!;
        content.Stretch();
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        for (var i = 0; i < rows; i++)
        {
            var row = GameObject.CreateUI("Row" + i, content).RectTransform!;
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 12;
            var img = row.GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedRect(4);
            img.Type = ImageType.Sliced;
            row.GameObject.AddComponent<HorizontalLayoutGroup>();
            for (var k = 0; k < 2; k++)
            {
                var t = GameObject.CreateUI("Label" + k, row).AddComponent<Text>();
                t.TextValue = $"Row {i} <color=#FFC43D>item {k}</color>";
                t.FontSize = 9;
                if (k == 1) t.GameObject.AddComponent<Outline>();
            }
            var b = GameObject.CreateUI("Button", row);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
    }

    private static IEnumerator Waiting(int kind)
    {
        while (true)
        {
            switch (kind % 4)
            {
                case 0: yield return new WaitForSeconds(1000f); break;
                case 1: yield return new WaitUntil(() => false); break;
                case 2: yield return new WaitWhile(() => true); break;
                default: yield return new WaitForSecondsRealtime(1000f); break;
            }
        }
    }

    public static TheoryData<string> Parts => ["lobby rows", "a row's height each frame", "hover move", "waiting tasks", "particles", "animator", "tweens"];

    [Theory]
    [MemberData(nameof(Parts))]
    public void ASteadyFrameAllocatesNothing(string part)
    {
        Action frame = () => _host.Step();
        switch (part)
        {
            case "lobby rows":
                Rows(_root, 60);
                break;
            case "a row's height each frame":
                // The list is laid out again every frame.
                Rows(_root, 60);
                var row = _root.GetChild(1).GetChild(30).GetComponent<LayoutElement>()!;
                var tall = false;
                frame = () =>
                {
                    tall = !tall;
                    row.PreferredHeight = tall ? 14 : 12;
                    _host.Step();
                };
                break;
            case "hover move":
                Rows(_root, 60);
                // Back and forth over the same button of a row.
                var flip = false;
                frame = () =>
                {
                    flip = !flip;
                    _host.PointerMove(new Vector2(flip ? 500 : 520, 40));
                    _host.Step();
                };
                break;
            case "waiting tasks":
                for (var i = 0; i < 10; i++) _host.World.Tasks.StartDetached(Waiting(i));
                break;
            case "particles":
                var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.OrthographicSize = 5;
                var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
                ps.EmissionRate = 200;
                ps.StartLifetime = 1f;
                ps.MaxParticles = 400;
                ps.Bursts.Add(new ParticleBurst(0.2f, 20));
                ps.ColorOverLifetime = (Color.White, Color.Clear);
                break;
            case "animator":
                var go = GameObject.CreateUI("panel", _root);
                go.AddComponent<CanvasGroup>();
                go.AddComponent<Image>();
                var clip = new AnimationClip("pulse") { Loop = true }
                    .Alpha("", Ease.Linear, (0, 0), (100, 1)).Colour("", Ease.Linear, (0, Color.White), (100, Color.Clear))
                    .AddEvent(99f, "Later"); // checked every frame, never reached
                var c = new AnimatorController();
                c.AddState("Pulse", clip);
                go.AddComponent<Animator>().Controller = c;
                break;
            case "tweens":
                // Plain objects, so only the tweens' own work is measured (not the relayout of what they move).
                new GameObject("a").Transform.TweenScale(new Vector3(2, 2, 1), 1000f);
                var b = new GameObject("b").AddComponent<Image>();
                Tween.To(b, () => 0f, _ => { }, 1f, 1000f);
                break;
        }
        Assert.Equal(0, Allocated(frame));
    }

    [Fact]
    public void AFrameOfACanvasWithNothingChangedAllocatesNothing() => Assert.Equal(0, Allocated(() => _host.Step()));
}
