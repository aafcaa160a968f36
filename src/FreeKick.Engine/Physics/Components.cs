using System.Numerics;

namespace FreeKick.Engine.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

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

    public float bounciness { get => _bounciness; set { _bounciness = value; Edited(); } }
    public float friction { get => _friction; set { _friction = value; Edited(); } }

    public object DeepCopy() => MemberwiseClone();
}

/// <summary>A body moved by physics, or by the game when kinematic.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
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

    public Vector3 velocity
    {
        get => World.Physics.GetVelocity(this);
        set => World.Physics.SetVelocity(this, value);
    }

    public Vector3 angularVelocity
    {
        get => World.Physics.GetAngularVelocity(this);
        set => World.Physics.SetAngularVelocity(this, value);
    }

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

    public Vector3 center { get => _center; set { _center = value; ShapeEdited(); } }

    /// <summary>A size parameter changed: the body holding this collider rebuilds its shape at the next sync.</summary>
    protected void ShapeEdited() => state?.owner?.Touch();

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; if (gameObject.InWorld) World.Physics.ShapeChanged(this); }
    }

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

    public Rigidbody? attachedRigidbody => World.Physics.BodyOf(this);

    internal override void OnAttachedToWorld() => World.Physics.Register(this);
    internal override void OnRemovedFromWorld() => World.Physics.Unregister(this);
    internal override void OnActiveChanged(bool active) => World.Physics.ActiveChanged(this, active);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; ShapeEdited(); } }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; ShapeEdited(); } }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    public float radius { get => _radius; set { _radius = value; ShapeEdited(); } }
    public float height { get => _height; set { _height = value; ShapeEdited(); } }
    public int direction { get => _direction; set { _direction = value; ShapeEdited(); } }
}

/// <summary>Ties this object's body to another body at an anchor, with a swing limit (ragdoll limbs).</summary>
public sealed class Joint : Component
{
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
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
