using Jitter2.Dynamics;

namespace FreeKick.Engine.Physics;

// Collision layers: which layers collide, and what a change of layers does to the pairs in touch.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Makes colliders on the two layers (0 to 31) pass through each other: no contacts, no trigger messages.
    /// Ray casts still hit them by the ray's layer mask. Takes effect from the next fixed step.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        uint a = 1u << layerA, b = 1u << layerB;
        if (ignore) { _layerCollides[layerA] &= ~b; _layerCollides[layerB] &= ~a; }
        else { _layerCollides[layerA] |= b; _layerCollides[layerB] |= a; }
        _layersDirty = true;
    }

    /// <summary>True when colliders on the two layers do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    private static uint[] NewLayerMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    internal void LayerChanged() => _layersDirty = true;

    private bool Collides(ColliderState a, ColliderState b) => (_layerCollides[a.layer] & (1u << b.layer)) != 0;

    /// <summary>Refreshes the cached layers and drops the contacts of pairs that no longer collide.</summary>
    private void ApplyLayers()
    {
        _layersDirty = false;
        _changed = true;
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].layer = _colliders[i].collider.gameObject.layer;
        _arbiterScratch.Clear();
        for (int i = 0; i < _rbBodies.Count; i++)
        {
            var body = _rbBodies[i].body;
            if (body is null) continue;
            foreach (var arb in body.Contacts)
            {
                if (arb.Body1.Tag is not BodyState s1 || arb.Body2.Tag is not BodyState s2) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = FindCollider(s1, cd.Key.Key1, cd.Key.Key2);
                var c2 = FindCollider(s2, cd.Key.Key1, cd.Key.Key2);
                if (c1 is not null && c2 is not null && !Collides(c1, c2) && !_arbiterScratch.Contains(arb)) _arbiterScratch.Add(arb);
            }
        }
        foreach (var a in _arbiterScratch)
        {
            // A body resting on what it no longer touches must fall.
            if (a.Body1.MotionType == MotionType.Dynamic) Wake(a.Body1);
            if (a.Body2.MotionType == MotionType.Dynamic) Wake(a.Body2);
            _jw.Remove(a);
        }
        _arbiterScratch.Clear();
    }
}
