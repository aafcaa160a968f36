using BenchmarkDotNet.Attributes;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Bench;

/// <summary>One send to ten listeners; the payload is boxed by the sender, as the game does.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BusBench
{
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        _ = new World(); // a world of its own: a bus no one listens to yet
        for (int i = 0; i < 10; i++) EventManager.Instance.on("onUpdateCoin", o => _sum += o is int v ? v : 0);
        EventManager.Instance.on("onPassLevel", _ => _sum++);
        for (int i = 1; i < 10; i++) EventManager.Instance.on("onPassLevel", _ => _sum++);
    }

    [Benchmark(Description = "emit, no payload, 10 listeners")]
    public void EmitEmpty() => EventManager.Instance.emit("onPassLevel", null);

    [Benchmark(Description = "emit, boxed int, 10 listeners")]
    public void EmitBoxed() => EventManager.Instance.emit("onUpdateCoin", 150);
}
