/*
 * Times one step of a headless world under a steady load that Setup builds once. Components and
 * tasks stay alive between calls, so each measured step does the same kind of work.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A headless frame with 2,000 live components with per-frame hooks and 200 running tasks.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 2000; i++) new GameObject("s" + i).AddComponent<Spinner>();
        // The task owner is a Spinner too, so 2,001 Update hooks run per frame.
        var owner = new GameObject("tasks").AddComponent<Spinner>();
        for (var i = 0; i < 200; i++) owner.StartTask(Forever());
        // Takes one step ahead of the measurement, keeping first-frame work out of it.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
