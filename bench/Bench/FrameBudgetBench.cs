using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A realistic headless frame: a lobby-like canvas of about 300 UI elements, two running tweens on a
/// header, ten waiting tasks, a particle system of 200 particles and a pointer moving over a button;
/// and the processor blur of a 540 × 960 frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBudgetBench
{
    private HeadlessHost _host = null!;
    private bool _flip;
    private byte[] _pixels = [];

    private static IEnumerator Waiting(int kind)
    {
        while (true)
            yield return (kind % 3) switch
            {
                0 => new WaitForSeconds(1e6f),
                1 => new WaitUntil(() => false),
                _ => new WaitForSecondsRealtime(1e6f),
            };
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(540, 960);
        var root = GameObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        EventSystem.EnsureExists();
        UiBench.Rows(root.RectTransform!);
        var header = GameObject.CreateUI("Header", root.Transform);
        var badge = header.AddComponent<Image>();
        header.Transform.TweenScale(new Vector3(1.2f, 1.2f, 1), 1e6f);
        Tween.To(badge, () => 1f, a => badge.SetAlpha(a), 0.5f, 1e6f);
        for (var i = 0; i < 10; i++) _host.World.Tasks.StartDetached(Waiting(i));
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.EmissionRate = 200;
        ps.StartLifetime = 1f;
        ps.ColorOverLifetime = (Color.White, Color.Clear);
        // A second of play, so the particle system holds its steady 200 particles.
        for (var i = 0; i < 90; i++) Frame();
        var rng = new Random(7);
        _pixels = new byte[540 * 960 * 4];
        rng.NextBytes(_pixels);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "realistic frame: 300 UI elements, 2 tweens, 10 waits, 200 particles, hover")]
    public void Frame()
    {
        _flip = !_flip;
        _host.PointerMove(new Vector2(_flip ? 500 : 520, 40));
        _host.Step();
    }

    [Benchmark(Description = "blur of a 540 x 960 frame, 3 passes (processor)")]
    public void Blur() => BlurChain.Apply(_pixels, 540, 960, new Rect(0, 0, 540, 960), 3, 1f);
}
