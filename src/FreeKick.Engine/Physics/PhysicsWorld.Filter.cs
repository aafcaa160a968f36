using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace FreeKick.Engine.Physics;

// The broad-phase filter (which pairs Jitter2 solves) and the closed-form ball-against-box and ball-against-ball tests.
public sealed partial class PhysicsWorld
{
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
            // A turning box: its points move at most at its body's speed plus its spin times their farthest
            // distance from the body's centre (a box set off the centre, as a turnstile's arm, swings wider).
            float arm = (centre - db.Position).Length() + h.Length();
            float reach = (closing.Length() + db.AngularVelocity.Length() * arm) * _dt;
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
}
