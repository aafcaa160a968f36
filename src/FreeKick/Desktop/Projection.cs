using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;

namespace FreeKick.Desktop;

/// <summary>
/// View and projection matrices that put a world point on the same pixel as <see cref="Camera.WorldToScreenPoint"/>.
/// Matrices here are System.Numerics (row vectors: clip = point * View * Projection). The engine's world is
/// left-handed and the camera looks along its own +z, so clip w is +z and no axis is mirrored.
/// </summary>
public static class Projection
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));

    public static Matrix4x4 Perspective(float fieldOfViewDeg, float aspect, float near, float far)
    {
        // Sanitise so a bad camera or a 1-pixel window never yields NaN or a zero divide.
        fieldOfViewDeg = Math.Clamp(float.IsFinite(fieldOfViewDeg) ? fieldOfViewDeg : 60f, 0.1f, 179f);
        aspect = float.IsFinite(aspect) && aspect > 1e-6f ? aspect : 1f;
        near = float.IsFinite(near) && near > 1e-4f ? near : 1e-4f;
        far = float.IsFinite(far) && far > near * 1.001f ? far : near * 1000f;
        float t = MathF.Tan(fieldOfViewDeg * 0.5f * MathUtil.Deg2Rad);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            1f / (t * aspect), 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>View times projection for the camera and the current screen size.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, int screenWidth, int screenHeight)
    {
        float aspect = (float)Math.Max(1, screenWidth) / Math.Max(1, screenHeight);
        // The same aspect fit as the camera's own rays, so a drag aims where the player sees.
        return View(camera.transform.position, camera.transform.rotation) *
            Perspective(camera.FieldOfViewFor(aspect), aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Pixels from the bottom-left (z = normalised depth, -1 near to 1 far); NaN behind the eye.</summary>
    public static Vector3 ToPixels(Vector3 world, in Matrix4x4 viewProjection, int screenWidth, int screenHeight)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f) return new Vector3(float.NaN, float.NaN, float.NaN);
        float iw = 1f / clip.W;
        return new Vector3((clip.X * iw + 1f) * 0.5f * screenWidth, (clip.Y * iw + 1f) * 0.5f * screenHeight, clip.Z * iw);
    }

    /// <summary>raylib reads its matrices column-vector style: the same transform is the transpose.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
