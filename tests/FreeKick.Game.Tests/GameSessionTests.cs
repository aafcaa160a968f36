using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>
/// The game's changeable state lives in each world's session: a new world starts fresh, worlds on several threads
/// do not meet, and a world made on one thread plays on the one that makes it current.
/// </summary>
public class GameSessionTests
{
    // Made once per process and only read after, by every world; their type cannot show it.
    private static readonly Dictionary<string, string> SharedOnPurpose = new()
    {
        ["SoundBank._all"] = "the synthesized sounds: every world plays the same clips",
    };

    [Fact]
    public void No_static_field_of_the_game_can_change()
    {
        var changeable = ChangeableStatics(typeof(GameSession).Assembly.GetTypes())
            .Where(n => !SharedOnPurpose.ContainsKey(n))
            .ToList();
        Assert.Empty(changeable);
    }

#pragma warning disable CA2211, CS0067, CS0649 // the fixture's fields are the faults the check must find
    private static class Changeable
    {
        public static int Counter;
        public static Action? Callback;
        public static readonly List<int> Numbers = new();
        public static readonly int[] Table = [1, 2];
        public static readonly Dictionary<int, string> Names = new();
        public static readonly IReadOnlyList<int> Hidden = new List<int>();
        public static readonly Settable Box = new();
        public static readonly Holder Inner = new(new List<int>());
        public static readonly Pair WithList = new(1, new List<int>());
        [ThreadStatic] public static bool PerThread;
        public static bool Auto { get; set; }
        public static event Action? Happened;
    }

    private static class Fixed
    {
        public const int Limit = 3;
        public static readonly int Number = 4;
        public static readonly string Text = "text";
        public static readonly Vector3 Point = new(1, 2, 3);
        public static readonly Color Colour = new(1, 0, 0);
        public static readonly Kit Kit = KitTable.Default;
        public static readonly WaitForSeconds Wait = new(0.5f);
        public static readonly Func<int, int> Twice = x => 2 * x;
        public static readonly Holder Empty = new(null);
        public static readonly System.Collections.Immutable.ImmutableArray<string> Words = ["a", "b"];
        public static int Computed => Limit * 2;
    }
#pragma warning restore CA2211, CS0067, CS0649

    private sealed class Settable { public int Value { get; set; } }
    private sealed class Holder(List<int>? list) { public readonly List<int>? List = list; }
    private readonly record struct Pair(int A, List<int> B);

    [Fact]
    public void The_check_finds_mutable_statics_and_readonly_statics_of_mutable_types()
    {
        var found = ChangeableStatics([typeof(Changeable), typeof(Fixed)]).ToHashSet();
        string[] expected =
        [
            "Changeable.Counter", "Changeable.Callback", "Changeable.Numbers", "Changeable.Table", "Changeable.Names",
            "Changeable.Hidden", "Changeable.Box", "Changeable.Inner", "Changeable.WithList", "Changeable.PerThread",
            "Changeable.<Auto>k__BackingField", "Changeable.Happened",
        ];
        Assert.All(expected, n => Assert.Contains(n, found));
        Assert.DoesNotContain(found, n => n.StartsWith("Fixed.", StringComparison.Ordinal));
    }

    /// <summary>Static fields, compiler caches aside, that are not read-only or hold something that can change.</summary>
    private static IEnumerable<string> ChangeableStatics(IEnumerable<Type> types) =>
        types.Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)) // lambda and delegate caches
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && (!f.IsInitOnly || !Immutable(f.FieldType, t.ContainsGenericParameters ? null : f.GetValue(null), new HashSet<object>(ReferenceEqualityComparer.Instance))))
                .Select(f => $"{t.Name}.{f.Name}"));

    /// <summary>Nothing reachable from the value (or, without one, from any value of the type) can be written.</summary>
    private static bool Immutable(Type type, object? value, HashSet<object> seen)
    {
        if (value is not null)
        {
            type = value.GetType();
            if (!type.IsValueType && !seen.Add(value)) return true; // met before: decided there
        }
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(type)) return true; // a delegate is fixed once made
        if (type.IsArray || type.IsPointer) return false;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
            return value is IEnumerable items
                ? items.Cast<object?>().All(i => i is null || Immutable(i.GetType(), i, seen))
                : type.GetGenericArguments().All(a => Immutable(a, null, seen));
        // Without a value, an interface or an open class could be anything.
        if (value is null && (type.IsInterface || type.IsAbstract || !type.IsValueType && !type.IsSealed)) return false;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A field of a struct held in a read-only field cannot be written; a class's must be read-only itself.
                if (!type.IsValueType && !f.IsInitOnly) return false;
                var inner = value is null ? null : f.GetValue(value);
                if (value is not null && inner is null) continue;
                if (!Immutable(f.FieldType, inner, seen)) return false;
            }
        }
        return true;
    }

    [Fact]
    public void A_new_world_starts_fresh_and_the_old_one_keeps_its_state()
    {
        var first = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() });
        new HeadlessHost(first).Step();
        var heard = new List<string>();
        GlobalData.Penetrate = true;
        EventManager.Instance.on("probe", _ => heard.Add("first"));
        var recorder = new RecordingAnalytics();
        android.Sdk = recorder;
        UIResourceDefine.windowPrefabPath.Remove(enWinID.WI_ShopView);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        var firstLogic = App.GameLogic2;

        var second = new World(new WorldOptions());
        Assert.Same(second, GameSession.Current.World);
        Assert.False(GlobalData.Penetrate);
        Assert.Equal(KickStage.NONE, GlobalData.CurKickState);
        Assert.IsType<NoInstallAnalytics>(android.Sdk);
        Assert.True(UIResourceDefine.windowPrefabPath.ContainsKey(enWinID.WI_ShopView));
        Assert.Equal(0, EventManager.Instance.ListenerCount("probe"));
        Assert.Null(App.GameLogic2);
        Assert.Null(App.UIManager);
        Assert.Null(App.GameData);
        EventManager.Instance.emit("probe");
        Assert.Empty(heard);

        first.MakeCurrent();
        Assert.True(GlobalData.Penetrate);
        Assert.Same(recorder, android.Sdk);
        Assert.Same(firstLogic, App.GameLogic2);
        EventManager.Instance.emit("probe");
        Assert.Equal(["first"], heard);
    }

    [Fact]
    public void A_world_made_on_a_worker_plays_on_the_thread_that_makes_it_current()
    {
        World? world = null;
        var maker = new Thread(() =>
        {
            world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() });
            World.ClearCurrent();
        });
        maker.Start();
        maker.Join();

        _ = new World(); // this thread's own world sees nothing of the other
        Assert.Null(App.GameLogic2);
        Assert.Null(App.UIManager);
        world!.MakeCurrent();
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
