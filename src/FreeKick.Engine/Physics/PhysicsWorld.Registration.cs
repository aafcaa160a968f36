/*
 * Components enter and leave the simulation here, and rigidbody velocities and forces are read and
 * written. Registration changes only attach or mark state and set _structureDirty; the next sync
 * rebuilds the bodies. Velocity lives in two places: the Jitter body while it is dynamic, and the
 * component's own field otherwise.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FreeKick.Engine.Physics;

// Registration of physics components and access to rigid bodies.
public sealed partial class PhysicsWorld
{
    internal void Register(Component c)
    {
        // The null checks keep a component that already has state from being listed twice.
        switch (c)
        {
            case Rigidbody rb when rb.state is null:
                rb.state = new BodyState(this, rb, rb.transform);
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
        // State is only marked here, so the lists stay intact until the rebuild.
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
        // The rebuild waits for the next sync, but a new trigger's existing contacts are dropped
        // now.
        _structureDirty = true;
        // A collider that just became a trigger must stop being solved at once.
        if (c.isTrigger && c.state is { shape: { } shape, owner.body: { } body }) DropArbiters(body, shape.ShapeId);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the world's body API beside the setters that use world state.")]
    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.state is not { body: not null } s) return;
        // An inert body is skipped by the sync, so the flag is cleared before the motion type
        // changes.
        s.inert = false;
        ApplyMotionType(s);
    }

    internal Rigidbody? BodyOf(Collider c)
    {
        // The cached owner holds only while the structure is clean; a static collider's owner has
        // no rigidbody and gives null. Otherwise the nearest rigidbody on the object or its
        // parents is searched for.
        if (c.state is { owner: { } o, removed: false } && !_structureDirty) return o.rb;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the world's body API beside the setters that use world state.")]
    internal Vector3 GetVelocity(Rigidbody rb) =>
        rb.state is { body: { } b } && !rb.isKinematic ? V(b.Velocity) : rb.velocityField;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        // The field is written even without a dynamic body, so ApplyMotionType can hand the
        // velocity over when a kinematic body turns dynamic.
        rb.velocityField = v;
        if (rb.state is { body: { } b } && !rb.isKinematic)
        {
            b.Velocity = J(v);
            // Setting zero does not wake a sleeping body.
            if (v != Vector3.Zero) Wake(b);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the world's body API beside the setters that use world state.")]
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

    /// <summary>
    /// False for a kinematic body and for one not yet built.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the world's body API beside the setters that use world state.")]
    internal bool IsSleeping(Rigidbody rb) => rb.state is { body: { MotionType: MotionType.Dynamic, IsActive: false } };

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
        // The floor keeps a zero mass from dividing by zero.
        float mass = MathF.Max(rb.mass, 1e-6f);
        switch (mode)
        {
            // Force and Acceleration add up until the next step's sync multiplies them by dt and
            // clears them; Impulse and VelocityChange act at once. With mass 2 and dt 0.02, a
            // force of 10 adds 5 to the acceleration and so 0.1 to the velocity, while an impulse
            // of 10 adds 5 directly.
            case ForceMode.Force: rb.pendingAcceleration += f / mass; break;
            case ForceMode.Acceleration: rb.pendingAcceleration += f; break;
            case ForceMode.Impulse: SetVelocity(rb, GetVelocity(rb) + f / mass); break;
            case ForceMode.VelocityChange: SetVelocity(rb, GetVelocity(rb) + f); break;
        }
    }
}
