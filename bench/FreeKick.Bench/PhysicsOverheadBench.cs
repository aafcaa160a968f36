using System.Numerics;
using BenchmarkDotNet.Attributes;
using FreeKick.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace FreeKick.Bench;

/// <summary>
/// Engine overhead of the physics layer: one fixed step of a level-like scene (a kicked ball, 30 static boxes and
/// capsules, a floor, a goal trigger, a patrolling defender with six kinematic trigger limbs) through
/// World.Physics, against the same Jitter2 bodies stepped directly. Both sides do the same work: the same shapes
/// (capsule lengths as the engine derives them from radius and height), and limbs nobody listens to held still
/// as static bodies, as the engine holds them. Read the ratio of the two means.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public sealed class PhysicsOverheadBench : IDisposable
{
    private const float Dt = 0.02f;
    private World _world = null!;
    private GameObject _defender = null!;
    private Engine.Physics.Rigidbody _ball = null!;
    private int _engineStep;

    private JWorld _raw = null!;
    private Jitter2.Dynamics.RigidBody _rawDefender = null!;
    private Jitter2.Dynamics.RigidBody _rawBall = null!;
    private int _rawStep;

    private static Vector3 StaticPosition(int i) => new((i % 10) * 2f - 10f, 0.5f, (i / 10) * 4f);
    private static Vector3 DefenderPosition(int step) => new(MathF.Sin(step * 0.05f) * 2f, 1f, 12f);
    private static Vector3 LimbOffset(int i) => new(i * 0.2f - 0.5f, 0.3f, 0f);
    private static readonly Vector3 BallStart = new(0, 0.3f, 0);
    private static readonly Vector3 Kick = new(0.3f, 6f, 25f);

    [GlobalSetup]
    public void Setup()
    {
        SetupEngine();
        SetupRaw();
        for (int i = 0; i < 300; i++) { EngineStep(); RawStep(); }
    }

    private void SetupEngine()
    {
        _world = new World();
        var map = new GameObject("map");
        for (int i = 0; i < 30; i++)
        {
            var g = new GameObject("s" + i);
            g.transform.SetParent(map.transform, false);
            g.transform.localPosition = StaticPosition(i);
            if (i % 3 == 0) { var c = g.AddComponent<CapsuleCollider>(); c.radius = 0.3f; c.height = 2f; }
            else g.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var floor = new GameObject("floor");
        floor.transform.SetParent(map.transform, false);
        floor.transform.localPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var goal = new GameObject("goal");
        goal.transform.localPosition = new Vector3(0, 1.2f, 20);
        var gb = goal.AddComponent<BoxCollider>();
        gb.size = new Vector3(7, 2.4f, 1);
        gb.isTrigger = true;

        _defender = new GameObject("defender");
        _defender.transform.localPosition = DefenderPosition(0);
        _defender.AddComponent<CapsuleCollider>().radius = 0.3f;
        for (int i = 0; i < 6; i++)
        {
            var l = new GameObject("limb" + i);
            l.transform.SetParent(_defender.transform, false);
            l.transform.localPosition = LimbOffset(i);
            l.AddComponent<Engine.Physics.Rigidbody>().isKinematic = true;
            var c = l.AddComponent<CapsuleCollider>();
            c.radius = 0.1f; c.height = 0.6f; c.isTrigger = true;
        }

        var ball = new GameObject("ball");
        ball.transform.localPosition = BallStart;
        _ball = ball.AddComponent<Engine.Physics.Rigidbody>();
        _ball.continuous = true;
        ball.AddComponent<SphereCollider>().radius = 0.11f;
        ball.GetComponent<SphereCollider>()!.material.bounciness = 0.5f;

        _world.Add(map);
        _world.Add(goal);
        _world.Add(_defender);
        _world.Add(ball);
    }

    private void SetupRaw()
    {
        // The engine's solve mode too: the ratio is about the engine's own work.
        _raw = new JWorld { BroadPhaseFilter = new TriggerDrop(), SolveMode = Jitter2.SolveMode.Deterministic };
        _raw.DynamicTree.EnableAutomaticOptimization = false;
        // The same small pair table the engine gives its worlds: the ratio is about the engine's own work.
        PairTable.TryShrink(_raw.DynamicTree, new Log());
        for (int i = 0; i < 30; i++)
        {
            var b = _raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.AddShape(i % 3 == 0 ? new CapsuleShape(0.3f, 1.4f) : new BoxShape(1f));
            b.Position = J(StaticPosition(i));
        }
        var floor = _raw.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);

        var goal = _raw.CreateRigidBody();
        goal.MotionType = MotionType.Static;
        goal.AddShape(new TriggerBox(new JVector(7, 2.4f, 1)));
        goal.Position = new JVector(0, 1.2f, 20);

        _rawDefender = _raw.CreateRigidBody();
        _rawDefender.MotionType = MotionType.Static;
        _rawDefender.AddShape(new CapsuleShape(0.3f, 1.4f)); // radius 0.3, height 2 as the engine collider has it
        _rawDefender.Position = J(DefenderPosition(0));
        // Trigger limbs that no script hears: the engine keeps them as still static bodies, so the raw side does too.
        for (int i = 0; i < 6; i++)
        {
            var l = _raw.CreateRigidBody();
            l.MotionType = MotionType.Static;
            l.AddShape(new TriggerCapsule(0.1f, 0.4f));
            l.Position = J(DefenderPosition(0) + LimbOffset(i));
        }

        _rawBall = _raw.CreateRigidBody();
        _rawBall.AddShape(new SphereShape(0.11f));
        _rawBall.SetMassInertia(1f);
        _rawBall.EnableCcd = true;
        _rawBall.Restitution = 0.5f;
        _rawBall.Friction = 0.4f;
        _rawBall.Damping = (0f, 0.05f * Dt / (1f + 0.05f * Dt));
        _rawBall.Position = J(BallStart);
    }

    [Benchmark(Baseline = true, Description = "raw Jitter2 step")]
    public void RawStep()
    {
        _rawStep++;
        var d = DefenderPosition(_rawStep);
        _rawDefender.Position = J(d);
        if (_rawStep % 150 == 1) { _rawBall.Position = J(BallStart); _rawBall.Velocity = J(Kick); }
        _raw.Step(Dt, false);
    }

    [Benchmark(Description = "World.Physics step")]
    public void EngineStep()
    {
        _engineStep++;
        _defender.transform.position = DefenderPosition(_engineStep);
        if (_engineStep % 150 == 1) { _ball.transform.position = BallStart; _ball.velocity = Kick; }
        _world.Physics.Step(Dt);
    }

    [GlobalCleanup]
    public void Dispose() => _raw?.Dispose();

    /// <summary>The quick figure: both halves alternating in blocks of 200 steps after warm-up.</summary>
    public static void Report()
    {
        var b = new PhysicsOverheadBench();
        b.Setup();
        // Run gives the first half over the second: the engine goes first so the ratio reads engine / raw.
        // Blocks of two whole kick cycles (150 steps each), so every block does the same work.
        var (engine, raw, ratio) = Alternating.Run(b.EngineStep, b.RawStep, callsPerBlock: 300, blocks: 40, warmupCalls: 3000);
        Console.WriteLine($"physics step, level-like scene: raw Jitter2 {raw.Us}, World.Physics {engine.Us}, engine / raw {ratio} (min / median / max of 40 alternating blocks of 300 steps)");
        PairTableReport();
    }

    /// <summary>Jitter2's own step with its 16,384-slot pair table against the small table the engine gives it.</summary>
    private static void PairTableReport()
    {
        var own = new World(new WorldOptions { KeepJitterPairTable = true }).Physics.Jitter;
        var small = new World().Physics.Jitter;
        var (o, sm, _) = Alternating.Run(() => own.Step(Dt, false), () => small.Step(Dt, false), callsPerBlock: 500, blocks: 30, warmupCalls: 2000);
        Console.WriteLine($"Jitter2 step, empty world: own pair table {o.Us}, small table {sm.Us}");

        var ownLevel = LevelOne(keepJitterTable: true);
        var smallLevel = LevelOne(keepJitterTable: false);
        (o, sm, _) = Alternating.Run(ownLevel, smallLevel, callsPerBlock: 150, blocks: 30, warmupCalls: 1000);
        Console.WriteLine($"Jitter2 step, level 1 scene, the ball kicked again every 150 steps: own pair table {o.Us}, small table {sm.Us}");
    }

    /// <summary>Level 1's bodies stepped by Jitter2 alone, so two worlds can alternate without the game's statics.</summary>
    private static Action LevelOne(bool keepJitterTable)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("curLevel", 1);
        var world = Game.GameBoot.CreateWorld(new WorldOptions { Prefs = prefs, KeepJitterPairTable = keepJitterTable });
        new HeadlessHost(world).Step(30);
        var jw = world.Physics.Jitter;
        // The ball waits kinematic on its spot; kicked, it is dynamic under gravity, as the game makes it.
        var ball = jw.RigidBodies.First(b => b.Shapes.Count == 1 && b.Shapes[0] is SphereShape);
        ball.MotionType = MotionType.Dynamic;
        ball.AffectedByGravity = true;
        ball.SetMassInertia(0.45f);
        var start = ball.Position;
        int step = 0;
        return () =>
        {
            if (step++ % 150 == 0)
            {
                ball.Position = start;
                ball.Velocity = J(Kick);
                ball.SetActivationState(true);
            }
            jw.Step(Dt, false);
        };
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private sealed class TriggerBox(JVector size) : BoxShape(size);

    private sealed class TriggerCapsule(float r, float l) : CapsuleShape(r, l);

    /// <summary>The least a raw user must do for triggers: keep them out of the solver.</summary>
    private sealed class TriggerDrop : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not (TriggerBox or TriggerCapsule) && b is not (TriggerBox or TriggerCapsule);
    }
}
