/*
 * Keeps Jitter2's bodies and shapes in line with the registered components. RebuildStructure first
 * creates or removes rigid bodies, because OwnerRigidbody accepts only a Rigidbody that has a
 * body; it then assigns colliders to owners, gives ownerless colliders a static body, and rebuilds
 * shapes last. The steps are linked by shapesDirty: a change to a body or its collider list sets
 * it, and RebuildShapes clears it. While a dynamic body is out of the simulation, its velocities
 * wait in the component's fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FreeKick.Engine.Physics;

// Bodies and shapes built from the registered components.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The one combine rule for a body made of several colliders: the largest bounciness (Jitter2 then takes the
    /// larger of the two bodies' restitution), the mean friction. Game code changes a moving body's bounce at
    /// run time (a ball caught by the net).
    /// </summary>
    private static void SyncMaterial(BodyState s, JRigidBody body)
    {
        // Keeps the division below from dividing by zero; the body then retains the material it
        // had.
        if (s.colliders.Count == 0) return;
        float bounce = 0f, friction = 0f;
        for (int i = 0; i < s.colliders.Count; i++)
        {
            var m = s.colliders[i].collider.material;
            bounce = MathF.Max(bounce, m.bounciness);
            friction += m.friction;
        }
        // Colliders with bounciness 0.2 and 0.8 and friction 0.4 and 0.6 give the body 0.8 and
        // 0.5.
        bounce = Math.Clamp(bounce, 0f, 1f);
        friction = MathF.Max(0f, friction / s.colliders.Count);
        if (body.Restitution != bounce) body.Restitution = bounce;
        if (body.Friction != friction) body.Friction = friction;
    }

    private void RebuildStructure()
    {
        _structureDirty = false;

        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _rbBodies.Count - 1; i >= 0; i--)
        {
            var s = _rbBodies[i];
            var rb = s.rb!;
            s.inert = false; // colliders and listeners may have changed: looked at afresh in the next sync
            bool want = !s.removed && rb.IsAlive && rb.gameObject.activeInHierarchy;
            if (want && s.body is null) CreateBody(s);
            else if (!want && s.body is not null) RemoveBody(s);
            // A removed entry has want false, so RemoveBody has already saved its velocities and
            // cleared its shapes. Depth is measured again because the transform may have a new
            // parent.
            if (s.removed) { _rbBodies.RemoveAt(i); rb.state = null; Unwatch(s.transform, s); }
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
                    // The null rigid body is what marks a BodyState as static. It is kept on the
                    // collider and reused whenever the collider is ownerless again.
                    c.ownStatic ??= new BodyState(this, null, col.transform);
                    owner = c.ownStatic;
                }
            }
            if (owner != c.owner)
            {
                // Losing or gaining a collider shifts the centre of mass, so the old and the new
                // owner both need their shapes rebuilt.
                if (c.owner is { } old) { old.colliders.Remove(c); old.shapesDirty = true; Unwatch(col.transform, old); }
                c.owner = owner;
                if (owner is not null) { owner.colliders.Add(c); owner.shapesDirty = true; }
            }
            if (owner is not null) Watch(col.transform, owner);
            // A removed collider got a null owner above, so it has left its body's list before it
            // leaves this one. Hears looks at the owner's object too and must wait until the owner
            // is settled.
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
            // The list empties when the collider is disabled, removed or taken over by a rigid
            // body. RemoveBody nulls the body, so the loop above makes a new one if the collider
            // returns.
            if (st.colliders.Count == 0) { RemoveBody(st); _statics.RemoveAt(i); Unwatch(st.transform, st); }
        }

        // A body's own transform tells the body, even when its colliders sit below it.
        for (int i = 0; i < _rbBodies.Count; i++) if (_rbBodies[i].body is not null) Watch(_rbBodies[i].transform, _rbBodies[i]);
        // A rigid body without a Jitter2 body is passed over and stays dirty; CreateBody sets the
        // flag as well.
        for (int i = 0; i < _rbBodies.Count; i++) if (_rbBodies[i].shapesDirty && _rbBodies[i].body is not null) RebuildShapes(_rbBodies[i]);
        for (int i = 0; i < _statics.Count; i++) if (_statics[i].shapesDirty) RebuildShapes(_statics[i]);

        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            _joints[i].ownRb = null; // components may have come or gone
            if (!_joints[i].removed) continue;
            DropJoint(_joints[i]);
            _joints[i].joint.state = null;
            _joints.RemoveAt(i);
        }

        // Parents write their pose back before their children.
        for (int i = 1; i < _rbBodies.Count; i++)
        {
            // Insertion sort in place: depths 0, 2, 1 become 0, 1, 2. Equal depths keep their
            // order, and a list already sorted costs one comparison per entry.
            var s = _rbBodies[i];
            int k = i - 1;
            while (k >= 0 && _rbBodies[k].depth > s.depth) { _rbBodies[k + 1] = _rbBodies[k]; k--; }
            _rbBodies[k + 1] = s;
        }
    }

    /// <summary>
    /// A transform holds a list because several bodies can depend on it: two static colliders on
    /// one object have a BodyState each.
    /// </summary>
    private static void Watch(Transform t, BodyState s)
    {
        var list = t.physicsBodies ??= new List<BodyState>(1);
        if (!list.Contains(s)) list.Add(s);
    }

    private static void Unwatch(Transform t, BodyState s) => t.physicsBodies?.Remove(s);

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>
    /// Finds the nearest Rigidbody at or above the collider that has a Jitter2 body. An inactive or
    /// removed one is passed over and the search goes on upwards; null means the collider becomes
    /// static.
    /// </summary>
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

    /// <summary>
    /// Makes a body without shapes and marks it dirty; RebuildShapes must follow to give it shapes,
    /// material and mass.
    /// </summary>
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
            // NaN equals nothing, itself included, so an equality test against these values
            // reports a change until real ones are stored.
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

    /// <summary>
    /// Needs an existing body. Velocities are read before the body leaves the world, and CreateBody
    /// hands them back if the component returns as dynamic.
    /// </summary>
    private void RemoveBody(BodyState s)
    {
        var body = s.body!;
        if (s.rb is { } rb && body.MotionType == MotionType.Dynamic)
        {
            rb.velocityField = V(body.Velocity);
            rb.angularVelocityField = V(body.AngularVelocity);
        }
        // A null shape puts the collider outside InSim, so its trigger pairs end without an exit
        // message.
        foreach (var c in s.colliders) c.shape = null;
        // DropJoint runs while _joints is being enumerated, so it must not add to or remove from
        // that list.
        foreach (var j in _joints) if (j.b1 == body || j.b2 == body) DropJoint(j);
        _jw.Remove(body);
        s.body = null;
        s.shapesDirty = true;
    }

    /// <summary>
    /// Works in two passes, since shapes are placed relative to the centre of mass, which is known
    /// only once all colliders are measured. Preserve leaves mass alone while shapes change; it is
    /// set once at the end.
    /// </summary>
    private static void RebuildShapes(BodyState s)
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
            // Weights each centre by its shape's own mass: masses 1 and 3 at x = 0 and x = 4 put
            // the centre at 12 / 4 = 3. Static bodies skip this and keep zero.
            float m = c.dims.UnitMass();
            com += c.pose.position * m;
            total += m;
        }
        s.com = total > 0f ? com / total : Vector3.Zero;
        s.thickness = float.PositiveInfinity;
        for (int i = 0; i < s.colliders.Count; i++)
            s.thickness = MathF.Min(s.thickness, s.colliders[i].dims.Thickness());
        // An offset shorter than 1e-6 is rounding noise; snapping it to zero lets a centred
        // collider qualify as plain in BuildShape.
        if (s.com.LengthSquared() < 1e-12f) s.com = Vector3.Zero;

        for (int i = 0; i < s.colliders.Count; i++)
        {
            var c = s.colliders[i];
            c.shape = BuildShape(c, s.com);
            body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        }
        SyncMaterial(s, body);
        // Comes after the shapes are added because the inertia follows from them. The floor keeps
        // a zero or negative mass from reaching Jitter2, while appliedMass remembers the
        // component's own value.
        if (s.rb is { } rb) { body.SetMassInertia(MathF.Max(rb.mass, 1e-6f)); s.appliedMass = rb.mass; }
        // The body's origin sits at the centre of mass, which may just have moved.
        PushPose(s);
    }

    /// <summary>
    /// Gives the collider's centre and rotation in the body's frame, in world units: on the body's
    /// own transform, a centre of (0, 1, 0) at scale 2 becomes (0, 2, 0). Below it, the pose goes
    /// through world space.
    /// </summary>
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
        // W is the cosine of half the angle, so this accepts turns under about 0.16 degrees. The
        // inner Abs is there because q and -q are the same rotation.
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
        var jq = Q(rot);
        var m = JMatrix.CreateFromQuaternion(jq);
        var jo = J(offset);
        return new OffsetProxy(c, inner, in jo, in m, in jq);
    }

    /// <summary>
    /// Removing an arbiter changes body.Contacts, so matches are gathered first and removed
    /// afterwards. The last Clear drops the references to them.
    /// </summary>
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
}
