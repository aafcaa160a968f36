/*
 * Describes a frame as plain data: small immutable records name its steps and draws, and one
 * mutable FrameState holds the values they share. SceneRenderer's Collect writes the painted lines
 * and the spot into that state. CopyTo takes a snapshot that later changes to the source do not
 * reach.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

internal enum Program { Lit, Decal, Pitch, PitchLines, Ball, Net, Stands, Crowd, Sky, Depth, LitShadowed, DecalShadowed, PitchShadowed, BallShadowed, Plain }
internal enum OpKind : byte { Begin, Upload, ShadowBegin, ShadowEnd, Main, Draw, Sky, Effects }
internal readonly record struct Op(OpKind Kind, int Index);

/// <summary>One draw: the program, a batch (by index) or a mesh id, its model matrix and paint, and an instance range.</summary>
internal readonly record struct DrawOp(Program Program, int Batch, int Mesh, Matrix4x4 Model, RColor Albedo, int Pattern, bool Lit,
    Vector4 Color2, bool Cull, bool PerVertex, int InstanceStart, int InstanceCount, bool SeeThrough);

/// <summary>The frame's scene-wide values: camera, light, sky, crowd mood, the pitch's painted lines.</summary>
internal sealed class FrameState
{
    public bool HasCamera, Shadows;
    public int Width, Height;
    public RColor Clear;
    public Matrix4x4 View, Projection, LightView, LightProjection;
    public Vector3 Eye, Haze, Zenith, Horizon;
    public float Time, Cheer, Slump, CrowdShare, SkyBottom;
    public bool Clouds, SkyQuad;
    /// <summary>
    /// Each entry is centre x, centre z, half width, half depth in world space. Collect overwrites
    /// only the first LineCount entries, so later ones may be left from an earlier frame.
    /// </summary>
    public readonly Vector4[] Lines = new Vector4[ShaderSources.MaxLines];
    public int LineCount;
    /// <summary>
    /// Centre x, centre z, radius, then 1 while a ball rests on it or 0.
    /// </summary>
    public Vector4 Spot;

    public void CopyTo(FrameState o)
    {
        (o.HasCamera, o.Shadows, o.Width, o.Height, o.Clear) = (HasCamera, Shadows, Width, Height, Clear);
        (o.View, o.Projection, o.LightView, o.LightProjection) = (View, Projection, LightView, LightProjection);
        (o.Eye, o.Haze, o.Zenith, o.Horizon) = (Eye, Haze, Zenith, Horizon);
        (o.Time, o.Cheer, o.Slump, o.CrowdShare, o.LineCount, o.Spot) = (Time, Cheer, Slump, CrowdShare, LineCount, Spot);
        (o.SkyBottom, o.Clouds, o.SkyQuad) = (SkyBottom, Clouds, SkyQuad);
        // Copies the elements, since each state keeps its own array.
        Array.Copy(Lines, o.Lines, Lines.Length);
    }
}
