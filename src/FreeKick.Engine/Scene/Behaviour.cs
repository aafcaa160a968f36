using System.Collections;
using FreeKick.Engine.Physics;
using FreeKick.Engine.Timing;

namespace FreeKick.Engine;

/// <summary>Game logic attached to an object; the world calls its hooks in the frame order.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [NoCopy] internal bool awoken;
    [NoCopy] internal bool started;
    [NoCopy] internal bool startQueued;
    [NoCopy] internal HookSet hooks;

    /// <summary>A disabled behaviour gets no hooks (other than creation and destroy) until enabled again.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            owner?.world?.TreeChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    /// <summary>Creation hook: runs when the object first becomes active in a world.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs once, before this behaviour's first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame, after input and the UI callbacks; <see cref="deltaTime"/> is this frame's scaled time.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every fixed step (<see cref="fixedDeltaTime"/> of game time), before the physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame, after every <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Contact begin, in a fixed step: a collider on this object, or on a child that moves with this object's rigid body, began to touch another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>An overlap with a trigger began (checked per fixed step): this object's trigger with another collider, or this object's collider with another trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>That overlap ended (or the other collider went away), checked per fixed step.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The object or this behaviour is really destroyed (end of frame); runs only if the creation hook ran.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a routine that runs to its first yield now and resumes in later frames. It may yield a
    /// <see cref="WaitForSeconds"/>, a <see cref="WaitForEndOfFrame"/>, another <see cref="Coroutine"/> or a nested
    /// routine to wait for, and anything else (null) to wait one frame. It belongs to this behaviour: on an inactive
    /// object it is done at once, and deactivating or destroying the object stops it.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() { if (gameObject.InWorld) World.Routines.StopAll(this); }

    /// <summary>Stops one routine; a finished or stopped one is left alone.</summary>
    public void StopCoroutine(Coroutine routine) { if (gameObject.InWorld) World.Routines.Stop(routine); }

    /// <summary>Copies a template into the world (under a parent, or at the root).</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject obj) => World.Destroy(obj);

    /// <summary>This frame's game time in seconds (scaled, at most 1/3 s); inside a fixed step, see <see cref="fixedDeltaTime"/>.</summary>
    public float deltaTime => World.Time.DeltaTime;
    /// <summary>The fixed step in seconds (0.02 unless the world's time says otherwise).</summary>
    public float fixedDeltaTime => World.Time.FixedDeltaTime;

    internal override void CopyFrom(Component source, CloneContext context) => FieldCopier.Copy(source, this, context);
}

[Flags]
internal enum HookSet
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Collision = 8, Trigger = 16,
}
