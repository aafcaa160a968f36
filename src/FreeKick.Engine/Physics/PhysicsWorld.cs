using System.Numerics;

namespace FreeKick.Engine;

/// <summary>The physics of a world. (Placeholder until the Jitter2 binding lands.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) => _world = world;

    public Vector3 gravity = new(0, -9.81f, 0);

    internal void Register(Component c) { }
    internal void Unregister(Component c) { }
    internal void ActiveChanged(Component c, bool active) { }
    internal void ShapeChanged(Collider c) { }
    internal Rigidbody? BodyOf(Collider c) => c.GetComponent<Rigidbody>();
    internal Vector3 GetVelocity(Rigidbody rb) => rb.velocityField;
    internal void SetVelocity(Rigidbody rb, Vector3 v) => rb.velocityField = v;
    internal Vector3 GetAngularVelocity(Rigidbody rb) => rb.angularVelocityField;
    internal void SetAngularVelocity(Rigidbody rb, Vector3 v) => rb.angularVelocityField = v;
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode) => rb.pendingForce += f;
    internal void Step(float dt) { }

    /// <summary>Casts a ray against colliders on the layers of the mask (bit n = layer n); triggers are skipped.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }
}
