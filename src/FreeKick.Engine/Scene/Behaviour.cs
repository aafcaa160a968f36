using System.Collections;
using System.Numerics;

namespace FreeKick.Engine;

/// <summary>Game logic attached to an object; the world calls its hooks in the frame order.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [NoCopy] internal bool awoken;
    [NoCopy] internal bool started;
    [NoCopy] internal bool startQueued;
    [NoCopy] internal HookSet hooks;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    /// <summary>Creation hook: runs when the object first becomes active in a world.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs once, before this behaviour's first frame.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDestroy() { }

    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopAllCoroutines() { if (gameObject.InWorld) World.Routines.StopAll(this); }

    public void StopCoroutine(Coroutine routine) { if (gameObject.InWorld) World.Routines.Stop(routine); }

    /// <summary>Copies a template into the world (under a parent, or at the root).</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);

    public void Destroy(GameObject obj) => World.Destroy(obj);

    public float deltaTime => World.Time.DeltaTime;
    public float fixedDeltaTime => World.Time.FixedDeltaTime;

    internal override void CopyFrom(Component source, CloneContext context) => FieldCopier.Copy(source, this, context);
}

[Flags]
internal enum HookSet
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Collision = 8, Trigger = 16,
}

/// <summary>A contact that began in a fixed step.</summary>
/// <remarks>
/// The physics reuses one object per side for every contact it reports, so a frame of contacts costs no
/// memory: read it during the callback, or copy it with <see cref="Clone"/> to keep it.
/// </remarks>
public sealed class Collision
{
    private readonly List<Vector3> _contacts = new(4);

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

    public Collider Self { get; private set; }
    public Collider collider { get; private set; }
    public GameObject gameObject => collider.gameObject;
    public Vector3 Point { get; private set; }
    public Vector3 Normal { get; private set; }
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
