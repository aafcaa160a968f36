using System.Numerics;

namespace FreeKick.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force, acting through the next fixed step (divided by the mass).</summary>
    Force,
    /// <summary>An impulse: the velocity changes at once by the vector divided by the mass.</summary>
    Impulse,
    /// <summary>The velocity changes at once by the vector, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration in units per second squared, acting through the next fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Surface response of a collider; every collider owns its copy.</summary>
public sealed class PhysicMaterial : IDeepCopyable
{
    private float _bounciness;
    private float _friction = 0.4f;

    /// <summary>Counts material edits in the process, so physics re-reads materials only after one.</summary>
    private static int s_edits;
    internal static int Edits => Volatile.Read(ref s_edits);
    // Worlds on other threads edit too: a lost count could hide an edit from a world.
    internal static void Edited() => Interlocked.Increment(ref s_edits);

    /// <summary>Restitution from 0 (no bounce) to 1; a body of several colliders bounces by the largest of theirs, and a contact by the larger of its two bodies'.</summary>
    public float bounciness { get => _bounciness; set { _bounciness = value; Edited(); } }
    /// <summary>Friction coefficient; a body of several colliders takes the mean of theirs.</summary>
    public float friction { get => _friction; set { _friction = value; Edited(); } }

    /// <inheritdoc/>
    public object DeepCopy() => MemberwiseClone();
}

/// <summary>A body moved by physics, or by the game when kinematic.</summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass, read at the next step: forces and impulses are divided by it, and contacts weigh bodies by it.</summary>
    public float mass = 1f;
    /// <summary>Linear drag per second: each fixed step divides the velocity by 1 + drag times the step.</summary>
    public float drag;
    /// <summary>Angular drag per second, applied as <see cref="drag"/> is.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Whether the world's gravity acts on this body.</summary>
    public bool useGravity = true;
    private bool _isKinematic;
    /// <summary>Sweeps fast bodies so they cannot tunnel through thin colliders.</summary>
    public bool continuous;
    /// <summary>Speed lost per second while touching something (m/s²): rolling resistance, which Jitter lacks. 0: none.</summary>
    public float rollingResistance;
    [NoCopy] internal Vector3 velocityField;
    [NoCopy] internal Vector3 angularVelocityField;
    /// <summary>Velocity change per second squared still to integrate in the next step (forces and accelerations).</summary>
    [NoCopy] internal Vector3 pendingAcceleration;
    [NoCopy] internal BodyState? state;

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; if (gameObject.InWorld) World.Physics.KinematicChanged(this); }
    }

    /// <summary>Linear velocity in world units per second; setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => World.Physics.GetVelocity(this);
        set => World.Physics.SetVelocity(this, value);
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => World.Physics.GetAngularVelocity(this);
        set => World.Physics.SetAngularVelocity(this, value);
    }

    /// <summary>Adds a force, impulse, velocity change or acceleration (see <see cref="ForceMode"/>) in world space.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => World.Physics.AddForce(this, force, mode);

    /// <summary>True while physics has put this body to sleep (at rest); kinematic and not yet simulated bodies are not asleep.</summary>
    public bool IsSleeping() => World.Physics.IsSleeping(this);

    internal override void OnAttachedToWorld() => World.Physics.Register(this);
    internal override void OnRemovedFromWorld() => World.Physics.Unregister(this);
    internal override void OnActiveChanged(bool active) => World.Physics.ActiveChanged(this, active);
}

/// <summary>A shape that collides, or a trigger volume that only reports overlaps.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private PhysicMaterial _material = new();
    private Vector3 _center;
    [NoCopy] internal ColliderState? state;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeEdited(); } }

    /// <summary>A size parameter changed: the body holding this collider rebuilds its shape at the next sync.</summary>
    protected void ShapeEdited() => state?.owner?.Touch();

    /// <summary>A trigger only reports enter and exit to behaviours; nothing bounces off it and rays pass through.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; if (gameObject.InWorld) World.Physics.ShapeChanged(this); }
    }

    /// <summary>A disabled collider takes no part in contacts, triggers or ray casts.</summary>
    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; if (gameObject.InWorld) World.Physics.ShapeChanged(this); }
    }

    /// <summary>This collider's own material.</summary>
    public PhysicMaterial material
    {
        get => _material;
        set { _material = value is null ? new PhysicMaterial() : (PhysicMaterial)value.DeepCopy(); PhysicMaterial.Edited(); }
    }

    /// <summary>Writing a shared material gives the collider its own copy, as with <see cref="material"/>.</summary>
    public PhysicMaterial sharedMaterial { get => _material; set => material = value; }

    /// <summary>The rigid body this collider moves with (its own or the nearest ancestor's), or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => World.Physics.BodyOf(this);

    internal override void OnAttachedToWorld() => World.Physics.Register(this);
    internal override void OnRemovedFromWorld() => World.Physics.Unregister(this);
    internal override void OnActiveChanged(bool active) => World.Physics.ActiveChanged(this, active);
}

/// <summary>A box, scaled by the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeEdited(); } }
}

/// <summary>A sphere, scaled by the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    /// <summary>Radius in the object's local space.</summary>
    public float radius { get => _radius; set { _radius = value; ShapeEdited(); } }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    /// <summary>Radius of the cylinder and caps in the object's local space.</summary>
    public float radius { get => _radius; set { _radius = value; ShapeEdited(); } }
    /// <summary>Full length along the axis, caps included, in the object's local space.</summary>
    public float height { get => _height; set { _height = value; ShapeEdited(); } }
    /// <summary>The local axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => _direction; set { _direction = value; ShapeEdited(); } }
}

/// <summary>Ties this object's body to another body at an anchor, with a swing limit (ragdoll limbs).</summary>
public sealed class Joint : Component
{
    /// <summary>The body this one hangs from; null ties it to a fixed point in the world.</summary>
    public Rigidbody? connectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Largest swing away from the rest pose, in degrees.</summary>
    public float swingLimit = 45f;
    [NoCopy] internal JointState? state;

    internal override void OnAttachedToWorld() => World.Physics.Register(this);
    internal override void OnRemovedFromWorld() => World.Physics.Unregister(this);
    internal override void OnActiveChanged(bool active) => World.Physics.ActiveChanged(this, active);
}

/// <summary>What a ray cast hit.</summary>
/// <param name="point">Where the ray met the collider, in world space.</param>
/// <param name="normal">The surface normal there, in world space.</param>
/// <param name="distance">Distance from the ray's origin in scene units.</param>
/// <param name="collider">The collider hit.</param>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    /// <summary>The transform of the collider's object.</summary>
    public Transform transform => collider.transform;
    /// <summary>The body the collider moves with, or null.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
