namespace FreeKick.Engine.Rendering;

public enum PrimitiveMesh { Cube, Sphere, Capsule, Cylinder, Plane, Quad, None }

/// <summary>Surface look of a renderer; every renderer owns its copy.</summary>
public sealed class Material : IDeepCopyable
{
    public Color color = Color.White;
    /// <summary>Optional look the host knows how to draw ("stripes", "net", "grass", "sky").</summary>
    public string pattern = "";
    /// <summary>Second colour of a pattern.</summary>
    public Color color2 = Color.White;
    /// <summary>Lit by the scene light; false for flat effects.</summary>
    public bool lit = true;

    public object DeepCopy() => MemberwiseClone();
}

/// <summary>Draws a primitive mesh with the object's transform (unit mesh, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public bool enabled = true;
    private Material _material = new();

    /// <summary>This renderer's own material.</summary>
    public Material material { get => _material; set => _material = value ?? new Material(); }

    internal override void OnAttachedToWorld() => World.Effects.AddRenderer(this);
    internal override void OnRemovedFromWorld() => World.Effects.RemoveRenderer(this);
}
