/*
 * Each joint becomes a ball socket plus a swing cone between two Jitter bodies. The sync before a
 * step or ray cast calls SyncJoint, which keeps, rebuilds or drops the pair and returns true while
 * it is live. DropJoint undoes both constraints and the partner entries.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace FreeKick.Engine.Physics;

// Joints: a ball socket with a swing limit per joint.
public sealed partial class PhysicsWorld
{
    private bool SyncJoint(JointState js)
    {
        var joint = js.joint;
        var own = joint.IsAlive && joint.gameObject.activeInHierarchy ? (js.ownRb ??= joint.GetComponent<Rigidbody>())?.state : null;
        var other = joint.connectedBody.Alive() ? joint.connectedBody.state : null;
        var b1 = own?.body;
        // A connected body never set ties the joint to the world; one set but no longer alive
        // gives null, so the joint is dropped.
        var b2 = joint.connectedBody is null ? _jw.NullBody : other?.body;
        // Constraints are made when one side turns dynamic, so a ragdoll starts from its animated pose.
        bool live = b1 is not null && b2 is not null && b1 != b2
                    && (b1.MotionType == MotionType.Dynamic || b2.MotionType == MotionType.Dynamic);
        if (!live) { DropJoint(js); return false; }
        // Rebuilt bodies are new objects, so comparing references catches constraints tied to old
        // ones.
        if (js.socket is { IsValid: true } && js.b1 == b1 && js.b2 == b2) return true;
        DropJoint(js);

        var anchor = joint.transform.TransformPoint(joint.anchor);
        var socket = _jw.CreateConstraint<BallSocket>(b1!, b2!);
        socket.Initialize(J(anchor));
        var axis = V(b1!.Position) - anchor;
        // With the anchor within 0.1 mm of the body's position no direction can be normalized.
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
        // Partner entries go before b1 and b2 are cleared, since each side is removed by the
        // other's reference.
        if (js.b1?.Tag is BodyState s1) s1.partners.Remove(js.b2!);
        if (js.b2?.Tag is BodyState s2) s2.partners.Remove(js.b1!);
        js.socket = null;
        js.cone = null;
        js.b1 = js.b2 = null;
    }
}
