using System.Numerics;

namespace FreeKick.Engine.Rendering;

/// <summary>A ray in world space.</summary>
/// <param name="origin">Where it starts.</param>
/// <param name="direction">Which way it goes; the camera's rays are unit length.</param>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point this far along the ray (in units of the direction's length, scene units for a unit direction).</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera. World axes: x right, y up, z forward (away from the viewer); the camera looks
/// along its own +z. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, as chosen for a screen of <see cref="fitAspect"/>.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// The aspect (width / height) the view was framed for; 0 turns the fit off. A narrower screen widens the
    /// vertical view so the framed width stays in view; a wider one keeps the vertical view and sees more at the sides.
    /// </summary>
    public float fitAspect = 540f / 960f;
    /// <summary>Widens the fitted view by this factor on the half-height tangent (1 keeps it): room for what must stay in view.</summary>
    public float viewScale = 1f;
    /// <summary>Distance of the near clipping plane in scene units.</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>Distance of the far clipping plane in scene units.</summary>
    public float farClipPlane = 1000f;
    /// <summary>What the host clears the screen with before drawing the scene.</summary>
    public Color backgroundColor = new(0.45f, 0.7f, 0.95f, 1f);

    /// <summary>The first active camera tagged "MainCamera", else the first active camera, else null.</summary>
    public static Camera? Main(World world)
    {
        // Index loops: an interface foreach would box an enumerator on every call.
        var cameras = world.Effects.CameraList;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsAlive && c.gameObject.activeInHierarchy && c.gameObject.tag == "MainCamera") return c;
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsAlive && c.gameObject.activeInHierarchy) return c;
        }
        return null;
    }

    internal override void OnAttachedToWorld() => World.Effects.AddCamera(this);
    internal override void OnRemovedFromWorld() => World.Effects.RemoveCamera(this);

    private float Aspect => (float)World.Screen.width / Math.Max(1, World.Screen.height);

    /// <summary>The vertical field of view used on a screen of the given aspect.</summary>
    public float FieldOfViewFor(float aspect)
    {
        float widen = float.IsFinite(viewScale) && viewScale > 1f ? viewScale : 1f;
        if (fitAspect > 0f && aspect > 0f && aspect < fitAspect && float.IsFinite(aspect)) widen *= fitAspect / aspect;
        if (widen == 1f) return fieldOfView;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * widen;
        return Math.Min(170f, 2f * MathF.Atan(tanHalf) * MathUtil.Rad2Deg);
    }

    private float TanHalf => MathF.Tan(FieldOfViewFor(Aspect) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 pixel)
    {
        var screen = World.Screen;
        float nx = 2f * pixel.X / screen.width - 1f;
        float ny = 2f * pixel.Y / screen.height - 1f;
        float tanHalf = TanHalf;
        var rot = transform.rotation;
        var dir = Vector3.Transform(new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f), rot);
        return new Ray(transform.position, Vector3.Normalize(dir));
    }

    /// <summary>Projects a world point to pixels (origin bottom-left); z is the depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = TanHalf;
        if (local.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * tanHalf * Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        var screen = World.Screen;
        return new Vector3((nx + 1f) * 0.5f * screen.width, (ny + 1f) * 0.5f * screen.height, local.Z);
    }
}
