using BenchmarkDotNet.Attributes;
using FreeKick.Engine;

namespace FreeKick.Bench;

/// <summary>
/// One headless frame (World.Frame(1/60)) with 1,000 live behaviours that have both an every-frame and a
/// fixed-step hook. The baseline calls the same hooks directly, so the ratio is the frame loop's overhead;
/// the allocation column should read zero (steady state).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle, speed = 1f;
        protected internal override void Update() => angle += speed * 0.016f;
        protected internal override void FixedUpdate() => speed *= 0.9999f;
    }

    private World _world = null!;
    private Spinner[] _spinners = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _spinners = new Spinner[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            // half at the root, half one level down, as a scene has them
            var parent = i % 2 == 0 ? null : _spinners[i - 1].transform;
            var go = _world.CreateObject("s" + i, parent);
            _spinners[i] = go.AddComponent<Spinner>();
        }
        for (int i = 0; i < 120; i++) _world.Frame(1f / 60f); // past every first-frame hook and list growth
    }

    [Benchmark(Baseline = true, Description = "direct hook calls")]
    public void DirectCalls()
    {
        // 1/60 s holds 0.83 fixed steps of 0.02 s on average; call both hooks once: a close upper bound.
        var s = _spinners;
        for (int i = 0; i < s.Length; i++) s[i].FixedUpdate();
        for (int i = 0; i < s.Length; i++) s[i].Update();
    }

    [Benchmark(Description = "World.Frame(1/60)")]
    public void Frame() => _world.Frame(1f / 60f);
}
