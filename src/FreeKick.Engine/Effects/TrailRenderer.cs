using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.Effects;

/// <summary>A fading line behind a moving object: points are added while emitting and die after <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds of game time a point lives.</summary>
    public float time = 0.5f;
    /// <summary>Width in scene units at the newest point.</summary>
    public float startWidth = 0.2f;
    /// <summary>Width in scene units at a point about to die.</summary>
    public float endWidth;
    /// <summary>Colour at the newest point.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour at a point about to die.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>While true (and the object active) a point is added each frame the object has moved far enough; the old ones fade out either way.</summary>
    public bool emitting = true;
    /// <summary>A new point needs this distance in scene units from the last one.</summary>
    public float minVertexDistance = 0.1f;

    [NoCopy] private Vector3[] _points = new Vector3[64];
    [NoCopy] private float[] _ages = new float[64];
    [NoCopy] private int _count;

    /// <summary>Live points, the oldest first (at most 64; the oldest gives way).</summary>
    public int positionCount => _count;
    /// <summary>World position of point i, counted from the oldest.</summary>
    public Vector3 GetPosition(int i) => _points[i];
    /// <summary>Age of point i relative to the trail's lifetime, 0 (new) to 1 (about to die).</summary>
    public float GetAge01(int i) => time <= 0 ? 1 : _ages[i] / time;

    internal override void OnAttachedToWorld() => World.Effects.AddTrail(this);
    internal override void OnRemovedFromWorld() => World.Effects.RemoveTrail(this);

    /// <summary>Removes every point at once (a ball put back on its spot leaves no line behind).</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Runs the trail on by <paramref name="seconds"/> now (its points age, a point is added where the object has
    /// moved), on top of the frame's own simulation. A negative or non-finite length does nothing.
    /// </summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Simulate(seconds);
    }

    internal void Simulate(float dt)
    {
        // Oldest points first; drop the dead ones from the front.
        int dead = 0;
        for (int i = 0; i < _count; i++)
        {
            _ages[i] += dt;
            if (_ages[i] >= time) dead = i + 1;
        }
        if (dead > 0)
        {
            Array.Copy(_points, dead, _points, 0, _count - dead);
            Array.Copy(_ages, dead, _ages, 0, _count - dead);
            _count -= dead;
        }
        if (!emitting || !gameObject.activeInHierarchy) return;
        var pos = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1], pos) < minVertexDistance * minVertexDistance) return;
        if (_count == _points.Length)
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            Array.Copy(_ages, 1, _ages, 0, _count - 1);
            _count--;
        }
        _points[_count] = pos;
        _ages[_count] = 0;
        _count++;
    }
}
