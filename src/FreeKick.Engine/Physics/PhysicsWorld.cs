using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace FreeKick.Engine.Physics;

/// <summary>
/// The physics of a world, on Jitter2. Bodies are built lazily before each step from the registered components:
/// a rigidbody plus the colliders below it without a rigidbody of their own form one compound body; any other
/// collider is a static body of its own. Transforms are pushed in when their version changed, dynamic poses are
/// written back after the step, and contact and trigger callbacks are delivered after the step.
/// Bounciness combines by maximum (Jitter's own rule for restitution); friction uses Jitter's rule.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Jitter2 releases its buffers on finalization; worlds are not disposed.")]
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly JWorld _jw;
    private readonly List<BodyState> _rbBodies = new();
    private readonly List<BodyState> _statics = new();
    private readonly List<ColliderState> _colliders = new();
    private readonly List<JointState> _joints = new();
    private bool _structureDirty;
    // Set by the sync when a body was rebuilt, moved or changed how it moves.
    private bool _changed;
    private bool _wake;
    private int _nextColliderId;
    // Bodies whose transform or collider sizes changed since the last sync; the rest are not looked at.
    private readonly List<BodyState> _dirty = new();
    private bool _writingBack;
    private int _materialEdits = -1;
    private float _dt = 0.02f;

    private readonly List<Pair> _candidates = new();
    private readonly HashSet<long> _candidateKeys = new();
    private PairSet _triggers = new(), _nextTriggers = new();
    private PairSet _contacts = new(), _nextContacts = new();
    // Touches lost in the last step while their sweep was off: one step of grace (see CollectContacts).
    private PairSet _lapsed = new(), _nextLapsed = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    // Reported contacts reuse these, so contact-heavy frames allocate nothing.
    private readonly Collision _forA = new(), _forB = new();
    private readonly List<Vector3> _points = new(4);

    // Bit b of entry a: layers a and b collide. Symmetric; everything collides by default.
    private readonly uint[] _layerCollides = NewLayerMatrix();
    // A layer or the matrix changed: cached collider layers and existing contacts are brought up to date before the next step.
    private bool _layersDirty;

    private readonly bool _quickBallTests;
    // Jitter2's flag for "the pairs asked about now are being swept"; null where its internals differ.
    private static readonly Func<JWorld, bool>? _isSweeping = SweepFlag(typeof(JWorld));

    private int _rayMask;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    /// <summary>Gravity in scene units per second squared, applied to bodies that use it; (0, -9.81, 0) unless changed.</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(World world, bool smallPairTable = true, bool quickBallTests = true)
    {
        _world = world;
        _quickBallTests = quickBallTests;
        // Jitter2's pair table places pairs by HashCode.Combine, seeded afresh in every process, so contacts that
        // form in one step are created in a different order each run; the regular solver solves them in that order.
        // The deterministic mode solves each island's contacts sorted by their shape ids: a replay plays the same.
        _jw = new JWorld { BroadPhaseFilter = new PairFilter(this), SolveMode = Jitter2.SolveMode.Deterministic };
        _jw.DynamicTree.EnableAutomaticOptimization = false; // keeps stepping free of random tree rebuilds
        _jw.DynamicTree.Filter = TreeFilter;
        PairTablePatched = smallPairTable && PairTable.TryShrink(_jw.DynamicTree, world.Log);
        _rayPre = RayPre;
        _rayPost = static _ => true;
    }

    /// <summary>The Jitter world underneath (benchmarks and diagnostics).</summary>
    internal JWorld Jitter => _jw;

    internal int BodyCount => _jw.RigidBodies.Count;
    /// <summary>Jitter2 steps actually taken (a world at rest skips them).</summary>
    internal int StepsTaken { get; private set; }
    /// <summary>Stopwatch ticks spent inside Jitter2's own step (benchmarks; counted while the world's timings are on).</summary>
    internal long JitterTicks { get; private set; }

    /// <summary>Bodies waiting to be looked at by the next sync.</summary>
    internal int QueuedCount => _dirty.Count;

    /// <summary>Jitter2 scans a small potential-pair table instead of its own 16,384 slots (see <see cref="PairTable"/>).</summary>
    internal bool PairTablePatched { get; }

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        if (dt != _dt) { _dt = dt; foreach (var b in _rbBodies) b.appliedDrag = float.NaN; }
        _jw.Gravity = J(gravity);
        SyncIn(dt);
        // With nothing awake and nothing moved, no contact or overlap can begin or end: skip the step
        // (Jitter2 costs some 25 us per step even for an empty world).
        if (!_changed && !_wake && !AnyAwakeDynamic()) return;
        _wake = false;
        StepsTaken++;

        _candidates.Clear();
        _candidateKeys.Clear();
        if (!_world.Timings.Enabled) _jw.Step(dt, false);
        else
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _jw.Step(dt, false);
            JitterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }

        WriteBack();
        SleepResting(dt);
        CollectContacts();
        CollectTriggers();
        Dispatch();
    }

    /// <summary>
    /// Jitter2 asks the same pair filter about pairs to test for overlap and pairs to sweep; its internal flag
    /// tells which. Without it (other internals) a ball-against-box sweep is skipped only when out of reach.
    /// </summary>
    internal static Func<JWorld, bool>? SweepFlag(Type world)
    {
        var getter = world.GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetMethod;
        return getter is not null && getter.ReturnType == typeof(bool) && getter.DeclaringType == typeof(JWorld)
            ? getter.CreateDelegate<Func<JWorld, bool>>()
            : null;
    }

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion V(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}
