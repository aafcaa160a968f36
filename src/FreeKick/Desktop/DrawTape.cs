using System.Numerics;
using Raylib_cs;
using EColor = FreeKick.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// One frame's draws as raylib calls, recorded from the host's renderers: sky, meshes with their material and
/// culling, trail and particle quads, the canvas. The bench replays it in a bare raylib loop, so the yardstick
/// issues the same GPU work without the engine and game behind it.
/// </summary>
internal sealed class DrawTape
{
    public readonly record struct MeshDraw(int Mesh, Matrix4x4 Model, RColor Albedo, int Pattern, bool Lit, Vector4 Color2, bool Cull, bool SeeThrough);
    public readonly record struct QuadVertex(Vector3 Position, EColor Color, float U, float V);

    public enum UiKind { Rect, Circle, Ring, Star, Rounded, Text, Frame }

    public readonly record struct UiDraw(UiKind Kind, Rectangle Rect, RColor Color, float A, float B, string? Text, bool Clip, float Size = 0f);

    public RColor Clear, Zenith, Horizon;
    public int SkyY, Width, Height;
    public bool HasCamera;
    public Matrix4x4 View, ProjectionMatrix;
    public Vector3 Eye, Haze;
    public float HazeDensity = 0.006f;
    public readonly List<MeshDraw> Meshes = new(1024);
    public readonly List<QuadVertex> Trails = new(4096);
    public readonly List<QuadVertex> Particles = new(4096);
    public readonly List<UiDraw> Ui = new(512);

    public void Reset()
    {
        HasCamera = false;
        Meshes.Clear();
        Trails.Clear();
        Particles.Clear();
        Ui.Clear();
    }
}
