namespace FreeKick.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    internal World? world;
    internal bool activeSelfField = true;
    internal bool destroyed;
    internal bool destroyPending;
    private int _layer;

    /// <summary>A new object with only its transform, in no world until it is added to one or parented into one.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
    }

    /// <summary>The name that paths like "Game/Marks" match, one segment per object.</summary>
    public string name { get; set; }
    /// <summary>The tag that contact and trigger handlers compare ("ball", "wall", "goal"...).</summary>
    public string tag { get; set; } = "Untagged";
    /// <summary>The object's placement; made with the object and never replaced.</summary>
    public Transform transform { get; }

    /// <summary>The physics layer, 0 to 31; ray casts and the layer collision matrix select by it.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (value == _layer) return;
            _layer = value;
            world?.Physics.LayerChanged();
        }
    }

    /// <summary>The world this object lives in; a template belongs to none.</summary>
    public World World => world ?? throw new InvalidOperationException($"'{name}' is not in a world");
    /// <summary>Whether the object belongs to a world (false for a template).</summary>
    public bool InWorld => world is not null;

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>
    /// Destroyed this frame, itself or through an ancestor, and still here until the frame ends: game code can
    /// still reach it, but nothing draws it.
    /// </summary>
    public bool IsDestroyPending
    {
        get
        {
            if (world is not { HasPendingDestroys: true }) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.destroyPending) return true;
            return false;
        }
    }
    /// <summary>The object's own active flag, whatever its parents' are.</summary>
    public bool activeSelf => activeSelfField;

    // Kept up to date on every activation, re-parenting and adoption: the frame loop asks for every hook.
    private bool _activeInHierarchy;

    /// <summary>Active itself, every ancestor active, and in a world: only then do its hooks run.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    private bool ComputeActiveInHierarchy()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (!t.gameObject.activeSelfField) return false;
        return world is not null;
    }

    /// <summary>Recomputes the active-in-hierarchy state of this object and its descendants.</summary>
    internal void RefreshHierarchy()
    {
        _activeInHierarchy = ComputeActiveInHierarchy();
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshChild(_activeInHierarchy);
    }

    private void RefreshChild(bool parentActive)
    {
        _activeInHierarchy = parentActive && activeSelfField && world is not null;
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshChild(_activeInHierarchy);
    }

    /// <summary>Whether the object carries this tag (ordinal comparison).</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Sets the own active flag. Switching on runs the creation hooks of behaviours that never ran them; switching
    /// off stops the routines of the object and its descendants.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        bool before = activeInHierarchy;
        activeSelfField = value;
        world?.TreeChanged();
        RefreshHierarchy();
        bool after = activeInHierarchy;
        if (before != after) world?.OnActiveChanged(this, after);
    }

    /// <summary>Adds a new component of the kind; see <see cref="AddComponent(Component)"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaches a component made outside any object; on an active object in a world a behaviour's creation hook runs
    /// at once. A second transform is refused.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        world?.OnComponentAdded(c);
        return c;
    }

    /// <summary>The components in the order they were added, the transform first; destroyed ones stay until the frame ends.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The first live component of the kind (a class or an interface) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    /// <summary>Appends every live component of the kind on this object to the list (which the caller owns and clears).</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) result.Add(t);
    }

    /// <summary>First component of the kind on this object or an active descendant, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the kind on this object and its active descendants, depth first, in a new list.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> list, bool includeInactive)
        {
            o.GetComponents(list);
            var children = o.transform.childList;
            for (int i = 0; i < children.Count; i++)
                if (includeInactive || children[i].gameObject.activeSelf) Collect(children[i].gameObject, list, includeInactive);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"GameObject({name})";
}
