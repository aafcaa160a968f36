using System.Reflection;
using FreeKick.Engine;
using FreeKick.Headless;

namespace FreeKick.Game.Tests;

/// <summary>The game's statics belong to a thread: level tools play worlds side by side, and a window takes its world over.</summary>
[Collection("statics")]
public class ThreadStaticsTests
{
    // Process-wide on purpose: a pitch spread for repeated sounds and a synthesis time for the bench.
    private static readonly string[] Shared = ["GameSound._vary", "SoundBank.SynthesisMs", "SoundBank.<SynthesisMs>k__BackingField"];

    [Fact]
    public void Every_changeable_static_of_the_game_is_per_thread()
    {
        var shared = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) // lambda caches
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute), false))
                .Select(f => $"{t.Name}.{f.Name}"))
            .Where(n => !Shared.Contains(n))
            .ToList();
        Assert.Empty(shared);
    }

    [Fact]
    public async Task Levels_checked_on_four_threads_give_what_one_thread_gives()
    {
        int[] levels = [2, 6, 13];
        async Task<List<LevelCheck.Result>> Check(int threads)
        {
            using var pool = new WorkerPool(new Options(), threads);
            return (await Task.WhenAll(levels.Select(l => LevelCheck.CheckLevelAsync(pool, l, l == 6 ? 2 : 1)))).ToList();
        }
        var one = await Check(1);
        var four = await Check(4);
        Assert.All(one, r => Assert.True(r.Won, $"level {r.Level}"));
        Assert.Equal(one.Select(r => (r.Level, r.Goals, r.Attempts, string.Join(" ", r.Drags))), four.Select(r => (r.Level, r.Goals, r.Attempts, string.Join(" ", r.Drags))));
    }

    [Fact]
    public void A_world_made_on_a_worker_plays_on_the_thread_that_takes_its_statics()
    {
        World? world = null;
        object? statics = null;
        var maker = new Thread(() =>
        {
            world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() });
            statics = GameStatics.Capture();
        });
        maker.Start();
        maker.Join();

        GameStatics.ResetAll();
        Assert.Null(App.GameLogic2); // nothing of that world is seen here yet
        world!.MakeCurrent();
        GameStatics.Restore(statics!);
        var host = new HeadlessHost(world);
        host.Step();
        Assert.NotNull(App.UIManager);
        Assert.Equal(1, App.GameLogic2!.PlayingLevel);
        host.Drag(GameFixture.TouchX, GameFixture.TouchY, -12, 92); // the open-goal drag of level 1
        // The goal's replay holds the game for some seconds before the pass.
        for (int i = 0; i < 1500 && App.GameData!.curLevel == 1; i++) host.Step();
        Assert.Equal(2, App.GameData!.curLevel);
    }
}
