using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FreeKick.Engine.Physics;

// Contacts and trigger overlaps collected after the step.
public sealed partial class PhysicsWorld
{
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

    private readonly record struct Pair(ColliderState a, ColliderState b, long key);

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
