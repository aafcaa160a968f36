namespace FreeKick.Engine.Rendering;

/// <summary>The unit meshes a renderer can draw, centred on the object; the transform's scale sizes them.</summary>
public enum PrimitiveMesh
{
    /// <summary>A cube of side 1.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule along y: radius 0.5, height 2 with its caps.</summary>
    Capsule,
    /// <summary>A cylinder along y: radius 0.5, height 2.</summary>
    Cylinder,
    /// <summary>A 10 by 10 square in the x-z plane, facing +y.</summary>
    Plane,
    /// <summary>A 1 by 1 square in the x-y plane, facing -z.</summary>
    Quad,
    /// <summary>Nothing is drawn.</summary>
    None,
}

/// <summary>Surface look of a renderer; every renderer owns its copy.</summary>
public sealed class Material : IDeepCopyable
{
    /// <summary>Main colour; alpha below 1 is drawn blended.</summary>
    public Color color = Color.White;
    /// <summary>Optional look the host knows how to draw ("stripes", "net", "grass", "sky", "ball"); empty or unknown is plain.</summary>
    public string pattern = "";
    /// <summary>Second colour of a pattern.</summary>
    public Color color2 = Color.White;
    /// <summary>Lit by the scene light; false for flat effects.</summary>
    public bool lit = true;

    /// <inheritdoc/>
    public object DeepCopy() => MemberwiseClone();
}

/// <summary>Draws a primitive mesh with the object's transform (unit mesh, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Which unit mesh to draw.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    /// <summary>Drawn only while enabled (and its object active).</summary>
    public bool enabled = true;
    private Material _material = new();

    /// <summary>This renderer's own material (a template copy gets a copy of it); setting null gives a fresh white one.</summary>
    public Material material { get => _material; set => _material = value ?? new Material(); }

    internal override void OnAttachedToWorld() => World.Effects.AddRenderer(this);
    internal override void OnRemovedFromWorld() => World.Effects.RemoveRenderer(this);
}
