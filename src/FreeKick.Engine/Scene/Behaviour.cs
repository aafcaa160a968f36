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
