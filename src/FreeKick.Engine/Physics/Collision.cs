using System.Numerics;

namespace FreeKick.Engine.Physics;

/// <summary>A contact that began in a fixed step.</summary>
/// <remarks>
/// The physics reuses one object per side for every contact it reports, so a frame of contacts costs no
/// memory: read it during the callback, or copy it with <see cref="Clone"/> to keep it.
/// </remarks>
public sealed class Collision
{
    private readonly List<Vector3> _contacts = new(4);

    /// <summary>A contact of <paramref name="self"/> with <paramref name="other"/> at one point (tests and tools make these).</summary>
    public Collision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVelocity)
    {
        Self = self; collider = other; Point = point; Normal = normal; relativeVelocity = relVelocity;
        _contacts.Add(point);
    }

    internal Collision() { Self = null!; collider = null!; }

    internal void Set(Collider self, Collider other, Vector3 normal, Vector3 relVelocity, List<Vector3> points)
    {
        Self = self; collider = other; Normal = normal; relativeVelocity = relVelocity;
        _contacts.Clear();
        _contacts.AddRange(points);
        Point = points.Count > 0 ? points[0] : default;
    }

    /// <summary>The collider of the object being told.</summary>
    public Collider Self { get; private set; }
    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; }
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The first contact point, in world space.</summary>
    public Vector3 Point { get; private set; }
    /// <summary>The contact normal, unit length, pointing from the other collider towards <see cref="Self"/>.</summary>
    public Vector3 Normal { get; private set; }
    /// <summary>The other body's velocity minus this one's, as they were at the start of the step.</summary>
    public Vector3 relativeVelocity { get; private set; }
    /// <summary>Contact points in world space; the first is <see cref="Point"/>.</summary>
    public IReadOnlyList<Vector3> contacts => _contacts;

    /// <summary>A copy that stays as it is after the callback.</summary>
    public Collision Clone()
    {
        var c = new Collision(Self, collider, Point, Normal, relativeVelocity);
        c._contacts.Clear();
        c._contacts.AddRange(_contacts);
        return c;
    }
}
