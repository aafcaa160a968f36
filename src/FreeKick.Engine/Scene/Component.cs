using System.Diagnostics.CodeAnalysis;

namespace FreeKick.Engine;

/// <summary>Marks an engine-internal field that a template copy must not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    [NoCopy] private GameObject _gameObject = null!;
    [NoCopy] internal bool destroyed;

    /// <summary>The object this component is attached to; a component is never moved to another.</summary>
    public GameObject gameObject => _gameObject;
    /// <summary>The object, or null before the component is attached to one.</summary>
    internal GameObject? owner => _gameObject;
    /// <summary>The object's transform.</summary>
    public Transform transform => _gameObject.transform;
    /// <summary>The object's world; throws for a component on a template.</summary>
    public World World => _gameObject.World;
    /// <summary>The object's name.</summary>
    public string name => _gameObject.name;
    /// <summary>The object's tag.</summary>
    public string tag => _gameObject.tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && _gameObject.IsAlive;

    /// <summary>What a host draws: alive, active in the hierarchy and not waiting for its end-of-frame destroy.</summary>
    public bool IsDrawn => !destroyed && _gameObject.IsAlive && _gameObject.activeInHierarchy && !_gameObject.IsDestroyPending;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>The first live component of the kind on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    /// <summary>The first component of the kind on the object or an active descendant, depth first, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class => _gameObject.GetComponentInChildren<T>();

    /// <summary>Called once when the object joins a world (or is made); engine components set up their state here.</summary>
    internal virtual void OnAttachedToWorld() { }
    /// <summary>Called when the component or its object is really destroyed.</summary>
    internal virtual void OnRemovedFromWorld() { }
    /// <summary>Called when the object's active-in-hierarchy state flips.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Copies this component's state from the template's component; references are remapped by the context.</summary>
    internal virtual void CopyFrom(Component source, CloneContext context) => FieldCopier.Copy(source, this, context);
}

/// <summary>The explicit check for a destroyed object: references to destroyed objects stay non-null.</summary>
public static class AliveExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this GameObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>True when the reference is set and neither the component nor its object has been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this Component? c) => c is not null && c.IsAlive;
}
