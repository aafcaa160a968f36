using System.Numerics;
using FreeKick.Engine;
using Raylib_cs;
using EColor = FreeKick.Engine.Rendering.Color;
using FreeKick.Engine.Effects;

namespace FreeKick.Desktop;

/// <summary>Trails and particles: camera-facing quads in raylib's batch, recorded for the bench's replay.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void DrawTrails(World world, Vector3 eye)
    {
        _quads = Tape?.Trails;
        var trails = world.Effects.Trails;
        bool begun = false;
        for (int k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            int n = tr.positionCount;
            if (n < 2 || !tr.IsDrawn) continue;
            if (!begun)
            {
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
                DrawCalls++;
            }
            var head = TrailHead(tr, n);
            var prevP = TrailPoint(tr, 0, n, head);
            var prevS = Side(tr, 0, n, head, eye);
            float prevA = tr.GetAge01(0);
            for (int i = 1; i < n; i++)
            {
                // Each stretch between two recorded points is drawn as three pieces of the curve through its
                // neighbours, so the trail bends with the ball instead of kinking at each point.
                var p0 = TrailPoint(tr, Math.Max(i - 2, 0), n, head);
                var p1 = TrailPoint(tr, i - 1, n, head);
                var p2 = TrailPoint(tr, i, n, head);
                var p3 = TrailPoint(tr, Math.Min(i + 1, n - 1), n, head);
                var s2 = Side(tr, i, n, head, eye);
                float a1 = tr.GetAge01(i - 1), a2 = tr.GetAge01(i);
                for (int piece = 1; piece <= TrailPieces; piece++)
                {
                    float t = (float)piece / TrailPieces;
                    var p = CatmullRom(p0, p1, p2, p3, t);
                    var sd = Vector3.Lerp(prevS, s2, t);
                    var s = sd.LengthSquared() > 1e-8f ? Vector3.Normalize(sd) : s2;
                    float a = a1 + (a2 - a1) * t;
                    var c0 = EColor.Lerp(tr.startColor, tr.endColor, Math.Clamp(prevA, 0f, 1f));
                    var c1 = EColor.Lerp(tr.startColor, tr.endColor, Math.Clamp(a, 0f, 1f));
                    float w0 = 0.5f * (tr.startWidth + (tr.endWidth - tr.startWidth) * Math.Clamp(prevA, 0f, 1f));
                    float w1 = 0.5f * (tr.startWidth + (tr.endWidth - tr.startWidth) * Math.Clamp(a, 0f, 1f));
                    Rlgl.CheckRenderBatchLimit(4);
                    Triangles += 2;
                    Vertex(prevP - prevS * w0, c0, 0, 0);
                    Vertex(prevP + prevS * w0, c0, 0, 1);
                    Vertex(p + s * w1, c1, 1, 1);
                    Vertex(p - s * w1, c1, 1, 0);
                    prevP = p; prevS = s; prevA = a;
                }
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private const int TrailPieces = 3;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// The trail's newest point as drawn: it was laid where its object stood after the last fixed step, so while
    /// the object is drawn between steps, the trail ends where the object is drawn rather than ahead of it.
    /// </summary>
    private Vector3 TrailHead(TrailRenderer tr, int n)
    {
        var newest = tr.GetPosition(n - 1);
        if (!_poses.Slid(tr.transform, out var drawn)) return newest;
        return Vector3.DistanceSquared(newest, tr.transform.position) < 1e-8f ? drawn.Translation : newest;
    }

    private static Vector3 TrailPoint(TrailRenderer tr, int i, int n, Vector3 head) => i == n - 1 ? head : tr.GetPosition(i);

    /// <summary>Unit vector across the trail at point i, perpendicular to its direction and to the eye.</summary>
    private static Vector3 Side(TrailRenderer tr, int i, int n, Vector3 head, Vector3 eye)
    {
        var p = TrailPoint(tr, i, n, head);
        var dir = TrailPoint(tr, Math.Min(i + 1, n - 1), n, head) - TrailPoint(tr, Math.Max(i - 1, 0), n, head);
        var side = Vector3.Cross(dir, eye - p);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    private void DrawParticles(World world, Vector3 right, Vector3 up)
    {
        var systems = world.Effects.ParticleSystems;
        _quads = Tape?.Particles;
        bool begun = false;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            if (ps.particleCount == 0 || !ps.IsDrawn) continue;
            if (!begun)
            {
                Rlgl.SetTexture(_soft.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
                DrawCalls++;
            }
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = ps.ColorOf(p);
                // The soft sprite fades to nothing at its rim, so draw it a little larger than the particle.
                float h = p.Size * 0.8f;
                var rx = right * h; var uy = up * h;
                Rlgl.CheckRenderBatchLimit(4);
                Triangles += 2;
                Vertex(p.Position - rx - uy, c, 0, 1);
                Vertex(p.Position + rx - uy, c, 1, 1);
                Vertex(p.Position + rx + uy, c, 1, 0);
                Vertex(p.Position - rx + uy, c, 0, 0);
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Vertex(Vector3 p, EColor c, float u, float v)
    {
        _quads?.Add(new DrawTape.QuadVertex(p, c, u, v));
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

}
