using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace FreeKick.Engine.Physics;

/// <summary>One Jitter body: a rigidbody with its colliders, or one static collider.</summary>
internal sealed class BodyState(PhysicsWorld physics, Rigidbody? rb, Transform transform)
{
    private readonly PhysicsWorld _physics = physics;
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
    /// <summary>Waiting in the physics world's list of bodies to look at in the next sync.</summary>
    public bool queued;
    /// <summary>Steps this dynamic body has been asleep, as the contact collection last counted.</summary>
    public int asleepSteps;
    /// <summary>Seconds this dynamic body has been awake below its sleep thresholds.</summary>
    public float restTime;
    /// <summary>
    /// Found inert (see PhysicsWorld.Inert) at the last sync that looked at it. Only a rebuild, a change of its
    /// kinematic flag or a move (which queues it) can change that, and each looks at it again.
    /// </summary>
    public bool inert;
    /// <summary>The thinnest collider's thinnest extent (infinite with none).</summary>
    public float thickness = float.PositiveInfinity;

    /// <summary>Its transform moved or a collider changed size: look at it in the next sync.</summary>
    public void Touch()
    {
        if (!queued) _physics.Queue(this);
    }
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
    /// <summary>The joint's own rigid body, looked up once per structure rebuild.</summary>
    public Rigidbody? ownRb;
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

    /// <summary>The shape's thinnest extent.</summary>
    public float Thickness() => kind switch
    {
        ShapeKind.Box => MathF.Min(BoxSize().X, MathF.Min(BoxSize().Y, BoxSize().Z)),
        ShapeKind.Sphere => 2f * SphereRadius(),
        _ => 2f * CapsuleRadius(),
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
    public readonly JVector half = size * 0.5f;
}

internal sealed class CapsuleProxy(ColliderState state, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OffsetProxy(ColliderState state, RigidBodyShape inner, in JVector translation, in JMatrix transform, in JQuaternion rotation)
    : TransformedShape(inner, in translation, in transform), IColliderShape
{
    public ColliderState State { get; } = state;
    /// <summary>The inner shape's place in the body, and for a box its half size (zero for other shapes).</summary>
    public readonly JVector offset = translation;
    public readonly JQuaternion rotation = rotation;
    public readonly JVector boxHalf = inner is BoxShape b ? b.Size * 0.5f : JVector.Zero;
}
