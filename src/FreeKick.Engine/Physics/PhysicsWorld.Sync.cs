using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FreeKick.Engine.Physics;

// Keeping Jitter bodies and engine transforms in step, and putting bodies at rest to sleep.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies up to date with the scene without stepping (before ray casts).</summary>
    private void SyncIn(float dt)
    {
        _changed = _structureDirty;
        if (_structureDirty) RebuildStructure();
        if (_layersDirty) ApplyLayers();
        bool materials = PhysicMaterial.Edits != _materialEdits;
        _materialEdits = PhysicMaterial.Edits;
        float thinnestSwept = float.PositiveInfinity;

        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null) continue;
            // Most bodies of a scene are limbs posed by clips; unless something queued them, nothing below changes them.
            if (s.inert && !s.queued && !materials) continue;
            var rb = s.rb!;
            SyncFlags(s, rb, body);
            if (s.queued && CollidersChanged(s)) { RebuildShapes(s); _changed = true; }
            if (materials) SyncMaterial(s, body);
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
                if (body.MotionType == MotionType.Dynamic)
                {
                    if (body.IsActive) { Roll(body, rb.rollingResistance, dt); Settle(body, dt); }
                    s.startVelocity = V(body.Velocity);
                    if (body.EnableCcd && body.IsActive) thinnestSwept = MathF.Min(thinnestSwept, s.thickness);
                }
                else s.startVelocity = Vector3.Zero;
                s.startPosition = V(body.Position);
                s.inert = Inert(s);
            }
        }

        // Statics are looked at only when something moved or resized them.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var s = _dirty[i];
            s.queued = false;
            if (s.rb is not null || s.body is null) continue;
            if (CollidersChanged(s)) { RebuildShapes(s); _changed = true; }
            if (s.transform.version != s.syncedVersion) { PushPose(s); _changed = true; }
        }
        _dirty.Clear();
        if (dt > 0f) _jw.CcdVelocityThreshold = SweepThreshold(thinnestSwept, dt);
        if (materials) for (int i = 0; i < _statics.Count; i++) if (_statics[i].body is { } sb) SyncMaterial(_statics[i], sb);

        int awake = 0;
        for (int i = 0; i < _joints.Count; i++)
            if (SyncJoint(_joints[i]) && (_joints[i].b1!.IsActive || _joints[i].b2!.IsActive)) awake++;
        // Joint chains drift apart with one substep; plain contact scenes, and ragdolls asleep, do not need the second.
        _jw.SubstepCount = awake > 0 ? 2 : 1;
    }

    /// <summary>Jitter2's own floor for sweeping a pair, in metres per second.</summary>
    private const float MinSweepSpeed = 0.1f;
    /// <summary>A pair closing slower than this share of the thinnest swept body per step cannot pass through anything.</summary>
    private const float SweepStepShare = 0.25f;

    /// <summary>
    /// The sweep is most of a step's collision cost. A pair whose surfaces close by less than a quarter of the
    /// thinnest swept body in one step is found by the plain overlap test at the next step, well before it
    /// could pass through: below that speed the pair is not swept.
    /// </summary>
    private static float SweepThreshold(float thinnest, float dt) =>
        float.IsFinite(thinnest) ? MathF.Max(MinSweepSpeed, SweepStepShare * thinnest / dt) : MinSweepSpeed;

    /// <summary>Seconds a body must stay below its sleep thresholds, as Jitter2 counts by default.</summary>
    private const float RestTime = 1f;

    /// <summary>
    /// Jitter2 restarts a body's sleep clock whenever one of its contacts breaks or forms, which a limb lying on
    /// the ground does every few steps: a ragdoll at rest would keep the world stepping. A group whose every body
    /// has been below the thresholds for the rest time is put to sleep here.
    /// </summary>
    private void SleepResting(float dt)
    {
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null) continue;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) { s.restTime = 0f; continue; }
            if (!BelowThresholds(body)) { s.restTime = 0f; continue; }
            s.restTime += dt;
            if (s.restTime < RestTime || !IslandAtRest(body.Island)) continue;
            // Woken later, the group needs a full rest time again before it is put back to sleep.
            foreach (var b in body.Island.Bodies) if (b.Tag is BodyState bs) bs.restTime = 0f;
            _jw.ForceSleepIsland(body.Island);
        }
    }

    private static bool BelowThresholds(JRigidBody body)
    {
        var (angular, linear) = body.DeactivationThreshold;
        return body.Velocity.LengthSquared() < linear * linear && body.AngularVelocity.LengthSquared() < angular * angular;
    }

    private static bool IslandAtRest(Jitter2.Collision.Island island)
    {
        foreach (var b in island.Bodies)
        {
            switch (b.MotionType)
            {
                case MotionType.Dynamic when b.Tag is not BodyState { restTime: >= RestTime }: return false;
                case MotionType.Kinematic when b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero: return false;
            }
        }
        return true;
    }

    internal void Queue(BodyState s)
    {
        if (_writingBack) return;
        s.queued = true;
        _dirty.Add(s);
    }

    /// <summary>Below this speed a body touching something is coming to rest.</summary>
    private const float SettleSpeed = 0.25f;
    /// <summary>Spin decay of a settling body, per second: limbs and balls stop turning in place and fall asleep.</summary>
    private const float SettleSpinDrag = 10f;

    // Jitter has no rolling resistance: a capsule or sphere lying on the ground keeps turning about its axis
    // (a limb held by its joint rocks for ever) above the sleep threshold, and the world never rests.
    private static void Settle(JRigidBody body, float dt)
    {
        if (body.Contacts.Count == 0 || body.Velocity.LengthSquared() > SettleSpeed * SettleSpeed) return;
        ref var data = ref body.Data;
        if (data.AngularVelocity.LengthSquared() < 1e-8f) return;
        // Written in place: the setter would refit the body's swept bounds in the tree on every call, and a
        // slower spin only shrinks what the step's own refit finds.
        data.AngularVelocity *= 1f / (1f + SettleSpinDrag * dt);
    }

    // A ball on grass slows to a stop within seconds; without this, retired balls roll about the pitch for the
    // rest of the level, each awake, and every step pays for their contacts.
    private static void Roll(JRigidBody body, float resistance, float dt)
    {
        if (resistance <= 0f || body.Contacts.Count == 0) return;
        ref var data = ref body.Data;
        float speed = data.Velocity.Length();
        if (speed < 1e-6f) return;
        float k = MathF.Max(0f, speed - resistance * dt) / speed;
        // In place, as in Settle: slowing down never needs the bounds refit the setters do.
        data.Velocity *= k;
        data.AngularVelocity *= k;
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
        bool sweep = rb.continuous && (body.MotionType != MotionType.Dynamic || Fast(s, body));
        if (body.EnableCcd != sweep) body.EnableCcd = sweep;
        if (rb.mass != s.appliedMass) { s.appliedMass = rb.mass; body.SetMassInertia(MathF.Max(rb.mass, 1e-6f)); }
        if (rb.drag != s.appliedDrag || rb.angularDrag != s.appliedAngularDrag)
        {
            s.appliedDrag = rb.drag;
            s.appliedAngularDrag = rb.angularDrag;
            // Jitter scales velocity by (1 - d) per step; this gives v / (1 + drag * dt).
            body.Damping = (DampingFactor(rb.drag, _dt), DampingFactor(rb.angularDrag, _dt));
        }
    }

    /// <summary>
    /// Jitter2 sweeps a pair closing faster than the sweep speed, but it walks the tree and tests every box near
    /// every swept body on every step to find out. A body slower than half that speed can be in such a pair only
    /// with a faster one, and a faster ball sweeps the pair from its side; so a slow ball (an old one rolling to a
    /// stop) is taken off the sweep list until it speeds up.
    /// </summary>
    private bool Fast(BodyState s, JRigidBody body)
    {
        float speed = body.Velocity.Length() + 0.5f * MathF.Min(s.thickness, 1e3f) * body.AngularVelocity.Length();
        return speed >= 0.5f * SweepThreshold(s.thickness, _dt);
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

    private static void ApplyMotionType(BodyState s)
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
        var orientation = Q(q);
        var position = J(t.position + Vector3.Transform(s.com, q));
        // Each setter refits the body in the tree and drops its saved contacts: a body that only slides or only
        // turns is told once.
        if (body.Orientation != orientation) body.Orientation = orientation;
        if (body.Position != position) body.Position = position;
        s.syncedVersion = t.version;
        // A static does not sweep: it is where it was put.
        if (s.rb is null) s.startPosition = V(body.Position);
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
        // Poses Jitter produced need no pushing back in.
        _writingBack = true;
        try { WriteBackPoses(); }
        finally { _writingBack = false; }
    }

    private void WriteBackPoses()
    {
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var q = V(body.Orientation);
            var t = s.transform;
            t.SetWorldPose(V(body.Position) - Vector3.Transform(s.com, q), q);
            s.syncedVersion = t.version;
            for (int k = 0; k < s.colliders.Count; k++) s.colliders[k].syncedVersion = s.colliders[k].collider.transform.version;
        }
    }
}
