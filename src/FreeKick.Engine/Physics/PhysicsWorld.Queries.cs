using System.Numerics;
using FreeKick.Engine.Rendering;
using Jitter2.Collision;

namespace FreeKick.Engine.Physics;

// Ray casts.
public sealed partial class PhysicsWorld
{
    /// <summary>Casts a ray against colliders on the layers of the mask (bit n = layer n); triggers are skipped.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var dir = ray.direction;
        float len = dir.Length();
        if (!(len > 1e-8f) || !(maxDistance > 0f)) return false;
        dir /= len;
        SyncIn(0f);
        _rayMask = layerMask;
        float maxL = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_jw.DynamicTree.RayCast(J(ray.origin), J(dir), maxL, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(ray.origin + dir * lambda, V(normal), lambda, cs.State.collider);
        return true;
    }

    /// <summary>Casts a ray from a point along a direction; see <see cref="Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { State: var s } && s.owner is not null && !s.collider.isTrigger
        && (_rayMask & (1 << s.collider.gameObject.layer)) != 0;
}
