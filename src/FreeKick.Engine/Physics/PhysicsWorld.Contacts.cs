using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace FreeKick.Engine.Physics;

// Broad phase (layers, triggers, which pairs are solved), contacts and trigger overlaps after the step, and their dispatch.
public sealed partial class PhysicsWorld
{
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

    /// <summary>Jitter2 asks it which pairs to solve; kept out of the public type so no Jitter2 interface shows.</summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => physics.Filter(proxyA, proxyB);
    }

    /// <summary>
    /// Keeps out of Jitter2's pair table the pairs <see cref="Filter"/> would turn down on every step for as long as
    /// both shapes exist: two shapes of one body, or of two static bodies (overlapping goal frames, boards on the
    /// pitch). Jitter2 would walk them in every step's narrow phase; a body that changes owner or kind gets new shapes,
    /// which are paired afresh.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape { State.owner: { } oa } && proxyB is IColliderShape { State.owner: { } ob }
            && (oa == ob || oa.rb is null && ob.rb is null)) return false;
        return JWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    private bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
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
        if (!_quickBallTests) return true;
        if (proxyA is SphereProxy ballA && proxyB is SphereProxy ballB) return !BallAgainstBall(ballA, ballB);
        return !BallAgainstBox(proxyA, proxyB);
    }

    /// <summary>Two balls, as <see cref="BallAgainstBox"/>: the plain cases decided here, the contact made here.</summary>
    private bool BallAgainstBall(SphereProxy a, SphereProxy b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        var apart = db.Position - da.Position;
        float distance = apart.Length();
        float gap = distance - a.Radius - b.Radius;
        if (_isSweeping?.Invoke(_jw) ?? true)
        {
            if (gap < 0f) return _isSweeping is not null;
            // The distance between two points moving in straight lines is convex in time, as against a box.
            float along = JVector.Dot(db.Velocity - da.Velocity, apart) / distance;
            return gap + MathF.Min(0f, along) * _dt > GapMargin;
        }
        if (gap >= 0f) return true;
        if (!da.IsActive && !db.IsActive) return true;
        // Centres together: any way out will do.
        var n = distance > 1e-6f ? apart * (1f / distance) : JVector.UnitY;
        var onA = da.Position + a.Radius * n;
        var onB = db.Position - b.Radius * n;
        if (a.ShapeId < b.ShapeId) Register(a, b, ba, bb, onA, onB, n);
        else Register(b, a, bb, ba, onB, onA, -n);
        return true;
    }

    /// <summary>
    /// A ball against a box is most of every step's collision work, and Jitter2 answers it with its general
    /// overlap search (and a sweep for a fast ball) where the answer is plain. Overlap: the contact is worked out
    /// here and registered with Jitter2; apart: nothing. Sweep: a box out of reach in
    /// this step, or one already touched (a sweep only adds a contact ahead of the touch), adds nothing either.
    /// Returns true when the pair is done with.
    /// </summary>
    private bool BallAgainstBox(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        SphereProxy? sphere;
        RigidBodyShape box;
        if (proxyA is SphereProxy s1 && IsBox(proxyB)) (sphere, box) = (s1, (RigidBodyShape)proxyB);
        else if (proxyB is SphereProxy s2 && IsBox(proxyA)) (sphere, box) = (s2, (RigidBodyShape)proxyA);
        else return false;
        var sb = sphere.RigidBody;
        var bb = box.RigidBody;
        ref var ds = ref sb.Data;
        ref var db = ref bb.Data;
        JVector centre, h;
        JQuaternion q;
        if (box is BoxProxy plain) { centre = db.Position; q = db.Orientation; h = plain.half; }
        else
        {
            var o = (OffsetProxy)box;
            centre = db.Position + JVector.Transform(o.offset, db.Orientation);
            q = db.Orientation * o.rotation;
            h = o.boxHalf;
        }
        var local = JVector.ConjugatedTransform(ds.Position - centre, q);
        float ox = MathF.Abs(local.X) - h.X, oy = MathF.Abs(local.Y) - h.Y, oz = MathF.Abs(local.Z) - h.Z;
        bool inside = ox <= 0f && oy <= 0f && oz <= 0f;
        float r = sphere.Radius;
        float gap = inside
            ? MathF.Max(ox, MathF.Max(oy, oz)) - r
            : MathF.Sqrt(Sq(MathF.Max(ox, 0f)) + Sq(MathF.Max(oy, 0f)) + Sq(MathF.Max(oz, 0f))) - r;

        if (_isSweeping?.Invoke(_jw) ?? true)
        {
            if (gap < 0f) return _isSweeping is not null;
            var closing = ds.Velocity - db.Velocity;
            if (db.AngularVelocity == JVector.Zero && !inside)
            {
                // The distance from a moving point to a box is convex in time: it never falls below its tangent,
                // whose slope is the closing speed along the way out of the box.
                var away = local - Nearest(local, h);
                float along = JVector.Dot(JVector.ConjugatedTransform(closing, q), away) / away.Length();
                return gap + MathF.Min(0f, along) * _dt > GapMargin;
            }
            // A turning box: its points move at most at its speed plus its spin times its half-diagonal.
            float reach = (closing.Length() + db.AngularVelocity.Length() * h.Length()) * _dt;
            return gap > reach + GapMargin;
        }
        if (gap >= 0f) return true;
        if (!ds.IsActive && !db.IsActive) return true;

        // The point of the box nearest the ball's centre, and the way out of the box for the ball.
        JVector nearest, outward;
        if (inside)
        {
            nearest = local;
            if (ox >= oy && ox >= oz) { nearest.X = MathF.CopySign(h.X, local.X); outward = new JVector(MathF.CopySign(1f, local.X), 0, 0); }
            else if (oy >= oz) { nearest.Y = MathF.CopySign(h.Y, local.Y); outward = new JVector(0, MathF.CopySign(1f, local.Y), 0); }
            else { nearest.Z = MathF.CopySign(h.Z, local.Z); outward = new JVector(0, 0, MathF.CopySign(1f, local.Z)); }
        }
        else
        {
            nearest = Nearest(local, h);
            outward = JVector.Normalize(local - nearest);
        }
        var onBox = centre + JVector.Transform(nearest, q);
        var n = JVector.Transform(outward, q);
        var onBall = ds.Position - r * n;
        // Jitter2's order: the lower shape id first, the normal from the first shape toward the second.
        if (sphere.ShapeId < box.ShapeId) Register(sphere, box, sb, bb, onBall, onBox, -n);
        else Register(box, sphere, bb, sb, onBox, onBall, n);
        return true;
    }

    private static JVector Nearest(in JVector local, in JVector h) =>
        new(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y), Math.Clamp(local.Z, -h.Z, h.Z));

    private static bool IsBox(IDynamicTreeProxy p) => p is BoxProxy || p is OffsetProxy { boxHalf.X: > 0f };

    // A ball touches at one point. Jitter2's manifold builder would spread that point into a ring of four a few
    // millimetres wide (it samples both shapes around the normal); the paths agree within centimetres either way,
    // and the one point saves building and solving the ring.
    private void Register(RigidBodyShape a, RigidBodyShape b, JRigidBody ba, JRigidBody bb, in JVector pa, in JVector pb, in JVector normal) =>
        _jw.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, in pa, in pb, in normal);

    /// <summary>Distance a ball must be out of reach by before a sweep is skipped (Jitter2's own tolerance is 1e-4).</summary>
    private const float GapMargin = 5e-4f;

    private static float Sq(float x) => x * x;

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

    private void CollectContacts()
    {
        var next = _nextContacts;
        next.Clear();
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var s = _rbBodies[i];
            var body = s.body;
            if (body is null || body.MotionType != MotionType.Dynamic) continue;
            // A body asleep since the last look, among bodies asleep or fixed, has the same touches as then:
            // Jitter2 leaves the contacts of such pairs alone, and CarrySleeping keeps them.
            if (body.IsActive) s.asleepSteps = 0;
            else if (++s.asleepSteps > 1 && AmongResting(body)) continue;
            foreach (var arb in body.Contacts)
            {
                // A pair of dynamic bodies is handled once, from its first body.
                if (arb.Body1 != body && arb.Body1.MotionType == MotionType.Dynamic) continue;
                ref var cd = ref arb.Handle.Data;
                if (!TryTouching(arb, ref cd, out var ev)) continue;
                long key = PairKey(ev.a, ev.b);
                if (!next.Add(ev.a, ev.b, key)) continue;
                if (!_contacts.Contains(key) && !_lapsed.Contains(key)) _events.Add(ev);
            }
        }
        CarrySleeping(_contacts, next, solid: true);
        // A swept touch is a predicted contact; once the pair slows below the sweep speed it is dropped, and the
        // plain contact forms a step later. A pair lost that way counts as still touching if it touches again in
        // the next step: one touch, one message.
        var lapsed = _nextLapsed;
        lapsed.Clear();
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (!next.Contains(p.key) && InSim(p.a) && InSim(p.b) && LostUnswept(p.a.owner!, p.b.owner!)) lapsed.Add(p.a, p.b, p.key);
        }
        (_lapsed, _nextLapsed) = (lapsed, _lapsed);
        (_contacts, _nextContacts) = (next, _contacts);
    }

    private static bool AmongResting(JRigidBody body)
    {
        foreach (var arb in body.Contacts)
            if ((arb.Body1 == body ? arb.Body2 : arb.Body1).IsActive) return false;
        return true;
    }

    /// <summary>The pair holds a swept body and closed slower than the sweep speed during the step: it was not swept.</summary>
    private bool LostUnswept(BodyState a, BodyState b)
    {
        // A swept body may be off the sweep list for being slow (see Fast); it is a swept body all the same.
        float thin = MathF.Min(a.rb is { continuous: true } ? a.thickness : float.PositiveInfinity,
                               b.rb is { continuous: true } ? b.thickness : float.PositiveInfinity);
        if (!float.IsFinite(thin)) return false;
        float limit = SweepThreshold(thin, _dt);
        return (a.startVelocity - b.startVelocity).LengthSquared() < limit * limit;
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
