using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace FreeKick.Engine;

/// <summary>
/// The physics of a world, on Jitter2. Bodies are built lazily before each step from the registered components:
/// a rigidbody plus the colliders below it without a rigidbody of their own form one compound body; any other
/// collider is a static body of its own. Transforms are pushed in when their version changed, dynamic poses are
/// written back after the step, and contact and trigger callbacks are delivered after the step.
/// Bounciness combines by maximum (Jitter's own rule for restitution); friction uses Jitter's rule.
/// </summary>
public sealed class PhysicsWorld : IBroadPhaseFilter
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
    private float _dt = 0.02f;

    private readonly List<Pair> _candidates = new();
    private readonly HashSet<long> _candidateKeys = new();
    private PairSet _triggers = new(), _nextTriggers = new();
    private PairSet _contacts = new(), _nextContacts = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    // Reported contacts reuse these, so contact-heavy frames allocate nothing.
    private readonly Collision _forA = new(), _forB = new();
    private readonly List<Vector3> _points = new(4);

    // Bit b of entry a: layers a and b collide. Symmetric; everything collides by default.
    private readonly uint[] _layerCollides = NewLayerMatrix();
    // A layer or the matrix changed: cached collider layers and existing contacts are brought up to date before the next step.
    private bool _layersDirty;

    private int _rayMask;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    /// <summary>Gravity applied to bodies that use it.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(World world, bool smallPairTable = true)
    {
        _world = world;
        _jw = new JWorld { BroadPhaseFilter = this };
        _jw.DynamicTree.EnableAutomaticOptimization = false; // keeps stepping free of random tree rebuilds
        PairTablePatched = smallPairTable && PairTable.TryShrink(_jw.DynamicTree, world.Log);
        _rayPre = RayPre;
        _rayPost = static _ => true;
    }

    /// <summary>The Jitter world underneath (benchmarks and diagnostics).</summary>
    internal JWorld Jitter => _jw;

    internal int BodyCount => _jw.RigidBodies.Count;

    /// <summary>Jitter2 scans a small potential-pair table instead of its own 16,384 slots (see <see cref="PairTable"/>).</summary>
    internal bool PairTablePatched { get; }

    // ---- registration ----

    internal void Register(Component c)
    {
        switch (c)
        {
            case Rigidbody rb when rb.state is null:
                rb.state = new BodyState(rb, rb.transform);
                _rbBodies.Add(rb.state);
                break;
            case Collider col when col.state is null:
                col.state = new ColliderState(col, ++_nextColliderId);
                _colliders.Add(col.state);
                break;
            case Joint j when j.state is null:
                j.state = new JointState(j);
                _joints.Add(j.state);
                break;
        }
        _structureDirty = true;
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case Rigidbody { state: { } s }: s.removed = true; break;
            case Collider { state: { } s }: s.removed = true; break;
            case Joint { state: { } s }: s.removed = true; break;
        }
        _structureDirty = true;
    }

    internal void ActiveChanged(Component c, bool active) => _structureDirty = true;

    /// <summary>Called when an object of this world changes parent: bodies may regroup.</summary>
    internal void HierarchyChanged() => _structureDirty = true;

    internal void ShapeChanged(Collider c)
    {
        _structureDirty = true;
        // A collider that just became a trigger must stop being solved at once.
        if (c.isTrigger && c.state is { shape: { } shape, owner.body: { } body }) DropArbiters(body, shape.ShapeId);
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.state is { body: not null } s) ApplyMotionType(s);
    }

    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.state is { owner: { } o, removed: false } && !_structureDirty) return o.rb;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    // ---- layers ----

    /// <summary>
    /// Makes colliders on the two layers (0 to 31) pass through each other: no contacts, no trigger messages.
    /// Ray casts still hit them by the ray's layer mask. Takes effect from the next fixed step.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        uint a = 1u << layerA, b = 1u << layerB;
        if (ignore) { _layerCollides[layerA] &= ~b; _layerCollides[layerB] &= ~a; }
        else { _layerCollides[layerA] |= b; _layerCollides[layerB] |= a; }
        _layersDirty = true;
    }

    /// <summary>True when colliders on the two layers do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    private static uint[] NewLayerMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    internal void LayerChanged() => _layersDirty = true;

    private bool Collides(ColliderState a, ColliderState b) => (_layerCollides[a.layer] & (1u << b.layer)) != 0;

    /// <summary>Refreshes the cached layers and drops the contacts of pairs that no longer collide.</summary>
    private void ApplyLayers()
    {
        _layersDirty = false;
        _changed = true;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].layer = _colliders[i].collider.gameObject.layer;
        _arbiterScratch.Clear();
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var body = _rbBodies[i].body;
            if (body is null) continue;
            foreach (var arb in body.Contacts)
            {
                if (arb.Body1.Tag is not BodyState s1 || arb.Body2.Tag is not BodyState s2) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = FindCollider(s1, cd.Key.Key1, cd.Key.Key2);
                var c2 = FindCollider(s2, cd.Key.Key1, cd.Key.Key2);
                if (c1 is not null && c2 is not null && !Collides(c1, c2) && !_arbiterScratch.Contains(arb)) _arbiterScratch.Add(arb);
            }
        }
        foreach (var a in _arbiterScratch)
        {
            // A body resting on what it no longer touches must fall.
            if (a.Body1.MotionType == MotionType.Dynamic) Wake(a.Body1);
            if (a.Body2.MotionType == MotionType.Dynamic) Wake(a.Body2);
            _jw.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    // ---- rigidbody access ----

    internal Vector3 GetVelocity(Rigidbody rb) =>
        rb.state is { body: { } b } && !rb.isKinematic ? V(b.Velocity) : rb.velocityField;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        rb.velocityField = v;
        if (rb.state is { body: { } b } && !rb.isKinematic)
        {
            b.Velocity = J(v);
            if (v != Vector3.Zero) Wake(b);
        }
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb) =>
        rb.state is { body: { } b } && !rb.isKinematic ? V(b.AngularVelocity) : rb.angularVelocityField;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        rb.angularVelocityField = v;
        if (rb.state is { body: { } b } && !rb.isKinematic)
        {
            b.AngularVelocity = J(v);
            if (v != Vector3.Zero) Wake(b);
        }
    }

    // A push wakes a sleeping body; Jitter wakes it during the next step, so that step must run.
    private void Wake(JRigidBody b)
    {
        if (b.IsActive) return;
        b.SetActivationState(true);
        _wake = true;
    }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        if (rb.isKinematic) return;
        float mass = MathF.Max(rb.mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: rb.pendingAcceleration += f / mass; break;
            case ForceMode.Acceleration: rb.pendingAcceleration += f; break;
            case ForceMode.Impulse: SetVelocity(rb, GetVelocity(rb) + f / mass); break;
            case ForceMode.VelocityChange: SetVelocity(rb, GetVelocity(rb) + f); break;
        }
    }

    // ---- stepping ----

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

        _candidates.Clear();
        _candidateKeys.Clear();
        _jw.Step(dt, false);

        WriteBack();
        CollectContacts();
        CollectTriggers();
        Dispatch();
    }

    /// <summary>Brings bodies up to date with the scene without stepping (before ray casts).</summary>
    private void SyncIn(float dt)
    {
        _changed = _structureDirty;
        if (_structureDirty) RebuildStructure();
        if (_layersDirty) ApplyLayers();

        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null) continue;
            var rb = s.rb!;
            SyncFlags(s, rb, body);
            if (CollidersChanged(s)) { RebuildShapes(s); _changed = true; }
            SyncMaterial(s, body);
            if (s.transform.version != s.syncedVersion && !Inert(s)) { PushPose(s); _changed = true; }
            if (dt > 0f)
            {
                if (rb.pendingAcceleration != Vector3.Zero)
                {
                    if (body.MotionType == MotionType.Dynamic)
                    {
                        body.Velocity += J(rb.pendingAcceleration * dt);
                        Wake(body);
                        _changed = true;
                    }
                    rb.pendingAcceleration = Vector3.Zero;
                }
                s.startPosition = V(body.Position);
                s.startVelocity = body.MotionType == MotionType.Dynamic ? V(body.Velocity) : Vector3.Zero;
            }
        }

        for (int i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            if (s.body is null) continue;
            if (CollidersChanged(s)) { RebuildShapes(s); _changed = true; }
            if (s.transform.version != s.syncedVersion) { PushPose(s); _changed = true; }
            s.startPosition = V(s.body.Position);
        }

        int live = 0;
        for (int i = 0; i < _joints.Count; i++) if (SyncJoint(_joints[i])) live++;
        // Joint chains drift apart with one substep; plain contact scenes do not need the second.
        _jw.SubstepCount = live > 0 ? 2 : 1;
    }

    private void SyncFlags(BodyState s, Rigidbody rb, JRigidBody body)
    {
        if ((body.MotionType != MotionType.Dynamic) != rb.isKinematic) { ApplyMotionType(s); _changed = true; }
        if (rb.isKinematic)
        {
            // An inert kinematic body sleeps as a static one: no integration, no broad-phase updates.
            var want = Inert(s) ? MotionType.Static : MotionType.Kinematic;
            if (body.MotionType != want)
            {
                body.MotionType = want;
                _changed = true;
                if (want == MotionType.Kinematic) PushPose(s);
            }
        }
        if (body.AffectedByGravity != rb.useGravity) body.AffectedByGravity = rb.useGravity;
        if (body.EnableCcd != rb.continuous) body.EnableCcd = rb.continuous;
        if (rb.mass != s.appliedMass) { s.appliedMass = rb.mass; body.SetMassInertia(MathF.Max(rb.mass, 1e-6f)); }
        if (rb.drag != s.appliedDrag || rb.angularDrag != s.appliedAngularDrag)
        {
            s.appliedDrag = rb.drag;
            s.appliedAngularDrag = rb.angularDrag;
            // Jitter scales velocity by (1 - d) per step; this gives v / (1 + drag * dt).
            body.Damping = (DampingFactor(rb.drag, _dt), DampingFactor(rb.angularDrag, _dt));
        }
    }

    // Game code changes a moving body's bounce at run time (a ball caught by the net).
    private static void SyncMaterial(BodyState s, JRigidBody body)
    {
        if (s.colliders.Count == 0) return;
        float bounce = 0f, friction = 0f;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var m = s.colliders[i].collider.material;
            bounce = MathF.Max(bounce, m.bounciness);
            friction += m.friction;
        }
        bounce = Math.Clamp(bounce, 0f, 1f);
        friction = MathF.Max(0f, friction / s.colliders.Count);
        if (body.Restitution != bounce) body.Restitution = bounce;
        if (body.Friction != friction) body.Friction = friction;
    }

    private bool AnyAwakeDynamic()
    {
        for (int i = 0; i < _rbBodies.Count; i++)
            if (_rbBodies[i].body is { MotionType: MotionType.Dynamic, IsActive: true }) return true;
        return false;
    }

    private static float DampingFactor(float drag, float dt)
    {
        float k = MathF.Max(drag, 0f) * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private void ApplyMotionType(BodyState s)
    {
        var body = s.body!;
        var rb = s.rb!;
        if (rb.isKinematic)
        {
            if (body.MotionType != MotionType.Dynamic) return;
            rb.velocityField = V(body.Velocity);
            rb.angularVelocityField = V(body.AngularVelocity);
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            if (body.MotionType == MotionType.Dynamic) return;
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(MathF.Max(rb.mass, 1e-6f));
            s.appliedMass = rb.mass;
            body.Velocity = J(rb.velocityField);
            body.AngularVelocity = J(rb.angularVelocityField);
            body.SetActivationState(true);
        }
    }

    private static void PushPose(BodyState s)
    {
        var body = s.body!;
        var t = s.transform;
        var q = t.rotation;
        body.Orientation = Q(q);
        body.Position = J(t.position + Vector3.Transform(s.com, q));
        s.syncedVersion = t.version;
    }

    /// <summary>True when a collider's size, offset or scale no longer matches the shape built for it.</summary>
    private static bool CollidersChanged(BodyState s)
    {
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            if (!c.dims.Matches(c.collider)) return true;
            int v = c.collider.transform.version;
            if (v == c.syncedVersion) continue;
            c.syncedVersion = v;
            if (Vector3.Abs(c.collider.transform.lossyScale) != c.dims.scale) return true;
            var pose = RelativePose(s, c.collider);
            if (!pose.Near(c.pose)) return true;
        }
        return false;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var q = V(body.Orientation);
            var t = s.transform;
            t.rotation = q;
            t.position = V(body.Position) - Vector3.Transform(s.com, q);
            s.syncedVersion = t.version;
            for (int k = 0; k < s.colliders.Count; k++) s.colliders[k].syncedVersion = s.colliders[k].collider.transform.version;
        }
    }

    // ---- structure ----

    private void RebuildStructure()
    {
        _structureDirty = false;

        for (int i = _rbBodies.Count - 1; i >= 0; i--)
        {
            var s = _rbBodies[i];
            var rb = s.rb!;
            bool want = !s.removed && rb.IsAlive && rb.gameObject.activeInHierarchy;
            if (want && s.body is null) CreateBody(s);
            else if (!want && s.body is not null) RemoveBody(s);
            if (s.removed) { _rbBodies.RemoveAt(i); rb.state = null; }
            else s.depth = Depth(s.transform);
        }

        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            var col = c.collider;
            BodyState? owner = null;
            if (!c.removed && col.IsAlive && col.enabled && col.gameObject.activeInHierarchy)
            {
                owner = OwnerRigidbody(col);
                if (owner is null)
                {
                    c.ownStatic ??= new BodyState(null, col.transform);
                    owner = c.ownStatic;
                }
            }
            if (owner != c.owner)
            {
                if (c.owner is { } old) { old.colliders.Remove(c); old.shapesDirty = true; }
                c.owner = owner;
                if (owner is not null) { owner.colliders.Add(c); owner.shapesDirty = true; }
            }
            if (c.removed) { _colliders.RemoveAt(i); col.state = null; }
            else if (owner is not null) { c.hears = Hears(c, owner); c.layer = col.gameObject.layer; }
        }

        // Static bodies live exactly as long as their collider is in the simulation.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.ownStatic is { } st && st.colliders.Count > 0 && st.body is null)
            {
                CreateBody(st);
                _statics.Add(st);
            }
        }
        for (int i = _statics.Count - 1; i >= 0; i--)
        {
            var st = _statics[i];
            if (st.colliders.Count == 0) { RemoveBody(st); _statics.RemoveAt(i); }
        }

        for (int i = 0; i < _rbBodies.Count; i++) if (_rbBodies[i].shapesDirty && _rbBodies[i].body is not null) RebuildShapes(_rbBodies[i]);
        for (int i = 0; i < _statics.Count; i++) if (_statics[i].shapesDirty) RebuildShapes(_statics[i]);

        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            if (!_joints[i].removed) continue;
            DropJoint(_joints[i]);
            _joints[i].joint.state = null;
            _joints.RemoveAt(i);
        }

        // Parents write their pose back before their children.
        for (int i = 1; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            int k = i - 1;
            while (k >= 0 && _rbBodies[k].depth > s.depth) { _rbBodies[k + 1] = _rbBodies[k]; k--; }
            _rbBodies[k + 1] = s;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static BodyState? OwnerRigidbody(Collider col)
    {
        for (var t = col.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { state: { removed: false, body: not null } s } && !comps[i].destroyed) return s;
        }
        return null;
    }

    private void CreateBody(BodyState s)
    {
        var body = _jw.CreateRigidBody();
        body.Tag = s;
        s.body = body;
        s.syncedVersion = int.MinValue;
        s.shapesDirty = true;
        if (s.rb is { } rb)
        {
            body.AffectedByGravity = rb.useGravity;
            body.EnableCcd = rb.continuous;
            s.appliedDrag = float.NaN;
            s.appliedMass = float.NaN;
            if (rb.isKinematic) body.MotionType = MotionType.Kinematic;
            else
            {
                body.Velocity = J(rb.velocityField);
                body.AngularVelocity = J(rb.angularVelocityField);
            }
        }
        else body.MotionType = MotionType.Static;
        PushPose(s);
    }

    private void RemoveBody(BodyState s)
    {
        var body = s.body!;
        if (s.rb is { } rb && body.MotionType == MotionType.Dynamic)
        {
            rb.velocityField = V(body.Velocity);
            rb.angularVelocityField = V(body.AngularVelocity);
        }
        foreach (var c in s.colliders) c.shape = null;
        foreach (var j in _joints) if (j.b1 == body || j.b2 == body) DropJoint(j);
        _jw.Remove(body);
        s.body = null;
        s.shapesDirty = true;
    }

    private void RebuildShapes(BodyState s)
    {
        var body = s.body!;
        s.shapesDirty = false;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Compound bodies rotate about their centre of mass, as rigid bodies should.
        Vector3 com = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            c.dims = ShapeDims.Of(c.collider);
            c.syncedVersion = c.collider.transform.version;
            c.pose = RelativePose(s, c.collider);
            if (s.rb is null) continue;
            float m = c.dims.UnitMass();
            com += c.pose.position * m;
            total += m;
        }
        s.com = total > 0f ? com / total : Vector3.Zero;
        if (s.com.LengthSquared() < 1e-12f) s.com = Vector3.Zero;

        float bounce = 0f, friction = 0f;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            c.shape = BuildShape(c, s.com);
            body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            bounce = MathF.Max(bounce, c.collider.material.bounciness);
            friction += c.collider.material.friction;
        }
        if (s.colliders.Count > 0)
        {
            body.Restitution = Math.Clamp(bounce, 0f, 1f);
            body.Friction = MathF.Max(0f, friction / s.colliders.Count);
        }
        if (s.rb is { } rb) { body.SetMassInertia(MathF.Max(rb.mass, 1e-6f)); s.appliedMass = rb.mass; }
        PushPose(s);
    }

    private static RelPose RelativePose(BodyState s, Collider col)
    {
        var t = col.transform;
        var scale = t.lossyScale;
        if (t == s.transform) return new RelPose(col.center * scale, Quaternion.Identity);
        var bt = s.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var p = Vector3.Transform(t.TransformPoint(col.center) - bt.position, inv);
        return new RelPose(p, Quaternion.Normalize(inv * t.rotation));
    }

    private static RigidBodyShape BuildShape(ColliderState c, Vector3 com)
    {
        var d = c.dims;
        var offset = c.pose.position - com;
        var rot = c.pose.rotation * d.AxisRotation();
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rot.W) - 1f) < 1e-6f;
        if (plain)
        {
            return d.kind switch
            {
                ShapeKind.Box => new BoxProxy(c, J(d.BoxSize())),
                ShapeKind.Sphere => new SphereProxy(c, d.SphereRadius()),
                _ => new CapsuleProxy(c, d.CapsuleRadius(), d.CapsuleLength()),
            };
        }
        RigidBodyShape inner = d.kind switch
        {
            ShapeKind.Box => new BoxShape(J(d.BoxSize())),
            ShapeKind.Sphere => new SphereShape(d.SphereRadius()),
            _ => new CapsuleShape(d.CapsuleRadius(), d.CapsuleLength()),
        };
        var m = JMatrix.CreateFromQuaternion(Q(rot));
        var jo = J(offset);
        return new OffsetProxy(c, inner, in jo, in m);
    }

    private void DropArbiters(JRigidBody body, ulong shapeId)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts)
        {
            ref var cd = ref a.Handle.Data;
            if (cd.Key.Key1 == shapeId || cd.Key.Key2 == shapeId) _arbiterScratch.Add(a);
        }
        foreach (var a in _arbiterScratch) _jw.Remove(a);
        _arbiterScratch.Clear();
    }

    // ---- joints ----

    private bool SyncJoint(JointState js)
    {
        var joint = js.joint;
        var own = joint.IsAlive && joint.gameObject.activeInHierarchy ? joint.GetComponent<Rigidbody>()?.state : null;
        var other = joint.connectedBody.Alive() ? joint.connectedBody.state : null;
        var b1 = own?.body;
        var b2 = joint.connectedBody is null ? _jw.NullBody : other?.body;
        // Constraints are made when one side turns dynamic, so a ragdoll starts from its animated pose.
        bool live = b1 is not null && b2 is not null && b1 != b2
                    && (b1.MotionType == MotionType.Dynamic || b2.MotionType == MotionType.Dynamic);
        if (!live) { DropJoint(js); return false; }
        if (js.socket is { IsValid: true } && js.b1 == b1 && js.b2 == b2) return true;
        DropJoint(js);

        var anchor = joint.transform.TransformPoint(joint.anchor);
        var socket = _jw.CreateConstraint<BallSocket>(b1!, b2!);
        socket.Initialize(J(anchor));
        var axis = V(b1!.Position) - anchor;
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : joint.transform.up;
        var cone = _jw.CreateConstraint<ConeLimit>(b1, b2!);
        cone.Initialize(J(axis), AngularLimit.FromDegree(0f, Math.Clamp(joint.swingLimit, 0f, 180f)));
        js.socket = socket;
        js.cone = cone;
        js.b1 = b1;
        js.b2 = b2;
        own!.partners.Add(b2!);
        if (other is not null) other.partners.Add(b1);
        return true;
    }

    private void DropJoint(JointState js)
    {
        if (js.socket is null) return;
        if (js.socket.IsValid) _jw.Remove(js.socket);
        if (js.cone is { IsValid: true }) _jw.Remove(js.cone);
        if (js.b1?.Tag is BodyState s1) s1.partners.Remove(js.b2!);
        if (js.b2?.Tag is BodyState s2) s2.partners.Remove(js.b1!);
        js.socket = null;
        js.cone = null;
        js.b1 = js.b2 = null;
    }

    // ---- broad phase: triggers and which pairs are solved ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var ca = sa.State;
        var cb = sb.State;
        var oa = ca.owner;
        var ob = cb.owner;
        if (oa is null || ob is null || oa == ob) return false;
        if (!Collides(ca, cb)) return false;
        if (ca.collider.isTrigger || cb.collider.isTrigger)
        {
            // Trigger pairs are never solved; they are tested for overlap after the step. Static pairs report nothing.
            if ((oa.rb is not null || ob.rb is not null) && (ca.hears || cb.hears))
            {
                long key = PairKey(ca, cb);
                if (_candidateKeys.Add(key)) _candidates.Add(new Pair(ca, cb, key));
            }
            return false;
        }
        var ba = oa.body!;
        var bb = ob.body!;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        // Bodies tied by a joint do not collide with each other.
        for (int i = 0; i < oa.partners.Count; i++) if (oa.partners[i] == bb) return false;
        return true;
    }

    // Trigger messages go to the collider's object and to its rigid body's object.
    private static bool Hears(ColliderState c, BodyState owner) =>
        World.HearsTriggers(c.collider.gameObject) || owner.rb is { } rb && rb.gameObject != c.collider.gameObject && World.HearsTriggers(rb.gameObject);

    /// <summary>
    /// A kinematic body made only of unheard triggers (a ragdoll limb posed by its clip) affects nothing:
    /// ray casts skip triggers and nobody listens to its overlaps, so its pose is pushed only when that changes.
    /// </summary>
    private static bool Inert(BodyState s)
    {
        if (s.rb is not { isKinematic: true }) return false;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            if (!c.collider.isTrigger || c.hears) return false;
        }
        return true;
    }

    private static long PairKey(ColliderState a, ColliderState b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // ---- after the step ----

    private void CollectContacts()
    {
        var next = _nextContacts;
        next.Clear();
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var body = _rbBodies[i].body;
            if (body is null || body.MotionType != MotionType.Dynamic) continue;
            foreach (var arb in body.Contacts)
            {
                // A pair of dynamic bodies is handled once, from its first body.
                if (arb.Body1 != body && arb.Body1.MotionType == MotionType.Dynamic) continue;
                ref var cd = ref arb.Handle.Data;
                if (!TryTouching(arb, ref cd, out var ev)) continue;
                long key = PairKey(ev.a, ev.b);
                if (!next.Add(ev.a, ev.b, key)) continue;
                if (!_contacts.Contains(key)) _events.Add(ev);
            }
        }
        CarrySleeping(_contacts, next, solid: true);
        (_contacts, _nextContacts) = (next, _contacts);
    }

    private bool TryTouching(Arbiter arb, ref ContactData cd, out PendingEvent ev)
    {
        ev = default;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        if (b1.Tag is not BodyState s1 || b2.Tag is not BodyState s2) return false;
        var c1 = FindCollider(s1, cd.Key.Key1, cd.Key.Key2);
        var c2 = FindCollider(s2, cd.Key.Key1, cd.Key.Key2);
        if (c1 is null || c2 is null) return false;

        var p1 = V(b1.Position);
        var p2 = V(b2.Position);
        Vector3 normal = default;
        int n = 0;
        Span<Vector3> pts = stackalloc Vector3[4];
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            // Bits 4-7 keep contacts the solver used this step even if they broke as the bodies separated (a bounce).
            bool valid = (mask & (1u << i)) != 0;
            if (!valid && (mask & (1u << (i + 4))) == 0) continue;
            ref var c = ref Slot(ref cd, i);
            if (!valid && c.Impulse <= 0f) continue;
            var a = p1 + V(c.RelativePosition1);
            var b = p2 + V(c.RelativePosition2);
            var cn = V(c.Normal);
            // Normal runs from body 1 to body 2; a negative gap is overlap.
            float gap = Vector3.Dot(b - a, cn);
            if (gap > 0.005f && c.Impulse <= 0f) continue;
            if (n == 0) normal = cn;
            pts[n++] = (a + b) * 0.5f;
        }
        if (n == 0) return false;
        ev = new PendingEvent(EventKind.Collision, c1, c2, normal, n, pts[0], pts[1], pts[2], pts[3], s1.startVelocity, s2.startVelocity);
        return true;
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static ColliderState? FindCollider(BodyState s, ulong k1, ulong k2)
    {
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var shape = s.colliders[i].shape;
            if (shape is not null && (shape.ShapeId == k1 || shape.ShapeId == k2)) return s.colliders[i];
        }
        return null;
    }

    private void CollectTriggers()
    {
        var next = _nextTriggers;
        next.Clear();
        for (int i = 0; i < _candidates.Count; i++)
        {
            var p = _candidates[i];
            if (!Overlapping(p.a, p.b)) continue;
            next.Add(p.a, p.b, p.key);
            if (!_triggers.Contains(p.key)) _events.Add(new PendingEvent(EventKind.TriggerEnter, p.a, p.b));
        }
        CarrySleeping(_triggers, next, solid: false);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var p = _triggers[i];
            if (next.Contains(p.key)) continue;
            // A collider that left the simulation leaves its pairs silently, as disabling does in Unity.
            if (InSim(p.a) && InSim(p.b) && Collides(p.a, p.b)) _events.Add(new PendingEvent(EventKind.TriggerExit, p.a, p.b));
        }
        (_triggers, _nextTriggers) = (next, _triggers);
        _candidates.Clear();
        _candidateKeys.Clear();
    }

    private static bool InSim(ColliderState c) => !c.removed && c.owner is { body: not null } && c.shape is not null;

    /// <summary>Pairs whose bodies both sleep keep their state: Jitter does not look at them.</summary>
    private void CarrySleeping(PairSet prev, PairSet next, bool solid)
    {
        for (int i = 0; i < prev.Count; i++)
        {
            var p = prev[i];
            if (next.Contains(p.key) || !InSim(p.a) || !InSim(p.b) || !Collides(p.a, p.b)) continue;
            if (p.a.owner!.body!.IsActive || p.b.owner!.body!.IsActive) continue;
            bool trigger = p.a.collider.isTrigger || p.b.collider.isTrigger;
            if (trigger == solid) continue;
            next.Add(p.a, p.b, p.key);
        }
    }

    /// <summary>Overlap at the end of the step, or anywhere along the straight path the bodies took during it.</summary>
    private static bool Overlapping(ColliderState a, ColliderState b)
    {
        if (!InSim(a) || !InSim(b)) return false;
        var sa = a.owner!;
        var sb = b.owner!;
        var ba = sa.body!;
        var bb = sb.body!;
        var shapeA = a.shape!;
        var shapeB = b.shape!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        if (NarrowPhase.Overlap(shapeA, shapeB, oa, ob, pa, pb)) return true;
        var da = pa - J(sa.startPosition);
        var db = pb - J(sb.startPosition);
        if ((da - db).LengthSquared() < 1e-10f) return false;
        var startA = J(sa.startPosition);
        var startB = J(sb.startPosition);
        return NarrowPhase.Sweep(shapeA, shapeB, oa, ob, startA, startB, da, db, out _, out _, out _, out float lambda)
               && lambda >= 0f && lambda <= 1f;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        int count = _events.Count;
        // Collisions, then trigger enters, then exits, each in collider registration order: the same every run.
        for (int i = 1; i < count; i++)
        {
            var e = _events[i];
            int k = i - 1;
            while (k >= 0 && Before(e, _events[k])) { _events[k + 1] = _events[k]; k--; }
            _events[k + 1] = e;
        }
        for (int i = 0; i < count; i++)
        {
            var e = _events[i];
            switch (e.kind)
            {
                case EventKind.Collision:
                {
                    _points.Clear();
                    for (int k = 0; k < e.count; k++) _points.Add(e.Point(k));
                    // Each side gets the normal pointing at itself and the other's velocity relative to its own.
                    _forA.Set(e.a.collider, e.b.collider, -e.normal, e.velB - e.velA, _points);
                    _forB.Set(e.b.collider, e.a.collider, e.normal, e.velA - e.velB, _points);
                    SendCollision(e.a.collider, _forA);
                    SendCollision(e.b.collider, _forB);
                    break;
                }
                case EventKind.TriggerEnter:
                    SendTrigger(e.a.collider, e.b.collider, enter: true);
                    SendTrigger(e.b.collider, e.a.collider, enter: true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.a.collider, e.b.collider, enter: false);
                    SendTrigger(e.b.collider, e.a.collider, enter: false);
                    break;
            }
        }
        _events.Clear();
    }

    private static bool Before(in PendingEvent x, in PendingEvent y) =>
        x.kind != y.kind ? x.kind < y.kind : PairKey(x.a, x.b) < PairKey(y.a, y.b);

    private static void SendCollision(Collider self, Collision collision)
    {
        if (!self.IsAlive || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        SendCollisionTo(go, collision);
        if (self.state?.owner?.rb is { } rb && rb.gameObject != go) SendCollisionTo(rb.gameObject, collision);
    }

    private static void SendCollisionTo(GameObject go, Collision collision)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { enabled: true, destroyed: false } b && go.activeInHierarchy) { try { b.OnCollisionEnter(collision); } catch (Exception e) { b.World.Report(e, b, "OnCollisionEnter"); } }
    }

    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (!self.IsAlive || !self.gameObject.activeInHierarchy) return;
        var go = self.gameObject;
        SendTriggerTo(go, other, enter);
        if (self.state?.owner?.rb is { } rb && rb.gameObject != go) SendTriggerTo(rb.gameObject, other, enter);
    }

    private static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabled: true, destroyed: false } b || !go.activeInHierarchy) continue;
            try { if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other); }
            catch (Exception e) { b.World.Report(e, b, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
        }
    }

    // ---- queries ----

    /// <summary>Casts a ray against colliders on the layers of the mask (bit n = layer n); triggers are skipped.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var dir = ray.direction;
        float len = dir.Length();
        if (!(len > 1e-8f) || !(maxDistance > 0f)) return false;
        dir /= len;
        SyncIn(0f);
        _rayMask = layerMask;
        float maxL = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_jw.DynamicTree.RayCast(J(ray.origin), J(dir), maxL, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(ray.origin + dir * lambda, V(normal), lambda, cs.State.collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { State: var s } && s.owner is not null && !s.collider.isTrigger
        && (_rayMask & (1 << s.collider.gameObject.layer)) != 0;

    // ---- conversions ----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion V(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    // ---- internal types ----

    private enum EventKind { Collision, TriggerEnter, TriggerExit }

    private readonly record struct Pair(ColliderState a, ColliderState b, long key);

    private readonly struct PendingEvent
    {
        public readonly EventKind kind;
        public readonly ColliderState a, b;
        public readonly Vector3 normal;
        public readonly int count;
        private readonly Vector3 _p0, _p1, _p2, _p3;
        public readonly Vector3 velA, velB;

        public PendingEvent(EventKind kind, ColliderState a, ColliderState b) : this() { this.kind = kind; this.a = a; this.b = b; }

        public PendingEvent(EventKind kind, ColliderState a, ColliderState b, Vector3 normal, int count,
            Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 velA, Vector3 velB)
        {
            this.kind = kind; this.a = a; this.b = b; this.normal = normal; this.count = count;
            _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; this.velA = velA; this.velB = velB;
        }

        public Vector3 Point(int i) => i switch { 0 => _p0, 1 => _p1, 2 => _p2, _ => _p3 };
    }

    /// <summary>Collider pairs of one step, in discovery order, with a key set for lookups.</summary>
    private sealed class PairSet
    {
        private readonly List<Pair> _list = new();
        private readonly HashSet<long> _keys = new();
        public int Count => _list.Count;
        public Pair this[int i] => _list[i];
        public bool Contains(long key) => _keys.Contains(key);
        public bool Add(ColliderState a, ColliderState b, long key)
        {
            if (!_keys.Add(key)) return false;
            _list.Add(new Pair(a, b, key));
            return true;
        }
        public void Clear() { _list.Clear(); _keys.Clear(); }
    }
}

/// <summary>One Jitter body: a rigidbody with its colliders, or one static collider.</summary>
internal sealed class BodyState(Rigidbody? rb, Transform transform)
{
    public readonly Rigidbody? rb = rb;
    public readonly Transform transform = transform;
    public readonly List<ColliderState> colliders = new();
    /// <summary>Bodies tied to this one by a joint.</summary>
    public readonly List<JRigidBody> partners = new();
    public JRigidBody? body;
    public bool shapesDirty;
    public bool removed;
    public int syncedVersion = int.MinValue;
    public int depth;
    /// <summary>Centre of mass relative to the transform origin, in the transform's rotated (unscaled) frame.</summary>
    public Vector3 com;
    public float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN;
    public Vector3 startPosition, startVelocity;
}

internal sealed class ColliderState(Collider collider, int id)
{
    public readonly Collider collider = collider;
    public readonly int id = id;
    public BodyState? owner;
    public BodyState? ownStatic;
    public RigidBodyShape? shape;
    public bool removed;
    public int syncedVersion = int.MinValue;
    /// <summary>The object's layer as of the last sync: layer changes take effect from the next step.</summary>
    public int layer;
    public ShapeDims dims;
    public RelPose pose;
    /// <summary>A behaviour on the collider's object or its body's object wants trigger messages (set at rebuild).</summary>
    public bool hears;
}

internal sealed class JointState(Joint joint)
{
    public readonly Joint joint = joint;
    public BallSocket? socket;
    public ConeLimit? cone;
    public JRigidBody? b1, b2;
    public bool removed;
}

internal enum ShapeKind { Box, Sphere, Capsule }

internal readonly record struct RelPose(Vector3 position, Quaternion rotation)
{
    public bool Near(RelPose o) =>
        Vector3.DistanceSquared(position, o.position) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, o.rotation)) > 1f - 1e-7f;
}

/// <summary>The size parameters a shape was built from, in world units.</summary>
internal readonly struct ShapeDims
{
    public readonly ShapeKind kind;
    public readonly Vector3 center, size, scale;
    public readonly float radius, height;
    public readonly int direction;

    private ShapeDims(ShapeKind kind, Vector3 center, Vector3 size, float radius, float height, int direction, Vector3 scale)
    {
        this.kind = kind; this.center = center; this.size = size; this.radius = radius; this.height = height;
        this.direction = direction; this.scale = scale;
    }

    public static ShapeDims Of(Collider c)
    {
        var s = Vector3.Abs(c.transform.lossyScale);
        return c switch
        {
            BoxCollider b => new ShapeDims(ShapeKind.Box, c.center, b.size, 0, 0, 0, s),
            SphereCollider sp => new ShapeDims(ShapeKind.Sphere, c.center, default, sp.radius, 0, 0, s),
            CapsuleCollider cap => new ShapeDims(ShapeKind.Capsule, c.center, default, cap.radius, cap.height, Math.Clamp(cap.direction, 0, 2), s),
            _ => throw new NotSupportedException(c.GetType().Name),
        };
    }

    /// <summary>Same parameters as the collider has now (scale is checked with the transform's version).</summary>
    public bool Matches(Collider c) => c switch
    {
        BoxCollider b => kind == ShapeKind.Box && b.size == size && c.center == center,
        SphereCollider sp => kind == ShapeKind.Sphere && sp.radius == radius && c.center == center,
        CapsuleCollider cap => kind == ShapeKind.Capsule && cap.radius == radius && cap.height == height
                               && Math.Clamp(cap.direction, 0, 2) == direction && c.center == center,
        _ => false,
    };

    private const float MinSize = 1e-4f;

    public Vector3 BoxSize() => Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinSize));
    public float SphereRadius() => MathF.Max(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinSize);

    private float AxisScale() => direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
    private float RadialScale() => direction switch
    {
        0 => MathF.Max(scale.Y, scale.Z),
        2 => MathF.Max(scale.X, scale.Y),
        _ => MathF.Max(scale.X, scale.Z),
    };

    public float CapsuleRadius() => MathF.Max(MathF.Abs(radius) * RadialScale(), MinSize);
    /// <summary>Length of the straight part: the height includes both caps.</summary>
    public float CapsuleLength() => MathF.Max(MathF.Abs(height) * AxisScale() - 2f * CapsuleRadius(), 0f);

    /// <summary>Turns Jitter's y-axis capsule onto the collider's axis.</summary>
    public Quaternion AxisRotation() => kind != ShapeKind.Capsule ? Quaternion.Identity : direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Volume at unit density, for the centre of mass of compound bodies.</summary>
    public float UnitMass()
    {
        switch (kind)
        {
            case ShapeKind.Box: { var s = BoxSize(); return s.X * s.Y * s.Z; }
            case ShapeKind.Sphere: { float r = SphereRadius(); return 4f / 3f * MathF.PI * r * r * r; }
            default: { float r = CapsuleRadius(); return MathF.PI * r * r * (CapsuleLength() + 4f / 3f * r); }
        }
    }
}

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    ColliderState State { get; }
}

internal sealed class SphereProxy(ColliderState state, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class BoxProxy(ColliderState state, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class CapsuleProxy(ColliderState state, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OffsetProxy(ColliderState state, RigidBodyShape inner, in JVector translation, in JMatrix transform)
    : TransformedShape(inner, in translation, in transform), IColliderShape
{
    public ColliderState State { get; } = state;
}
