using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace FreeKick.Desktop;

/// <summary>
/// Things that move in the drawing only: the ball turning with its flight (rolling forward, spinning about the
/// axis its bend needs), and the goal nets as fine meshes that give where a bulge effect pushes them.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly DynamicMesh _nets = new();
    private readonly List<MeshRenderer> _netBoxes = new(16);
    private readonly List<(Vector3 Point, Vector3 Normal, float Radius, float Depth)> _bulges = new(4);
    private long _netKey;

    private sealed class BallSpin
    {
        public Vector3 LastPosition, LastVelocity, Axis = Vector3.UnitX;
        public float Rate;
        public Quaternion Turn = Quaternion.Identity;
        public bool Seen;
    }

    private readonly Dictionary<MeshRenderer, BallSpin> _spins = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A net's box becomes a mesh of its own; a net-painted sphere is a bulge effect, drawn as the dent it makes
    /// in the net rather than as a sphere.
    /// </summary>
    private bool AddNet(MeshRenderer r)
    {
        if (r.mesh == PrimitiveMesh.Cube)
        {
            _netBoxes.Add(r);
            return true;
        }
        if (r.mesh != PrimitiveMesh.Sphere) return false;
        var t = r.transform;
        var normal = t.forward;
        var scale = t.lossyScale;
        float depth = MathF.Abs(scale.Z) * 0.5f;
        _bulges.Add((t.position - normal * (depth * 0.5f), normal, MathF.Abs(scale.X), depth));
        return true;
    }

    private void BuildNets()
    {
        var h = new HashCode();
        h.Add(_netBoxes.Count);
        for (int i = 0; i < _netBoxes.Count; i++)
        {
            h.Add(ModelOf(_netBoxes[i]));
            h.Add(_netBoxes[i].material.color);
        }
        for (int i = 0; i < _bulges.Count; i++) h.Add(_bulges[i]);
        long key = (uint)h.ToHashCode() | (1L << 41);
        if (key == _netKey && _nets.Uploaded) { ClearNetLists(); return; }
        _netKey = key;
        _nets.Clear();
        for (int i = 0; i < _netBoxes.Count; i++) AppendNet(_netBoxes[i]);
        ClearNetLists();
    }

    private void ClearNetLists()
    {
        _netBoxes.Clear();
        _bulges.Clear();
    }

    /// <summary>The box's broad face as a grid of 40 cm, pinned at its rim, pushed out round each bulge.</summary>
    private void AppendNet(MeshRenderer r)
    {
        var m = ModelOf(r);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var c = m.Translation;
        // The thinnest axis is the net's normal; the other two span it.
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        Vector3 u, v, n;
        if (lz <= lx && lz <= ly) (u, v, n) = (ax, ay, az);
        else if (lx <= ly && lx <= lz) (u, v, n) = (az, ay, ax);
        else (u, v, n) = (ax, az, ay);
        float wu = u.Length(), wv = v.Length();
        if (wu < 1e-3f || wv < 1e-3f) return;
        var normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitZ;
        int cu = Math.Clamp((int)MathF.Ceiling(wu / 0.4f), 1, 40), cv = Math.Clamp((int)MathF.Ceiling(wv / 0.4f), 1, 24);
        if (!_nets.HasRoom((cu + 1) * (cv + 1))) return;
        var color = ToRaylib(r.material.color);
        var uv2 = new Vector2(ShaderSources.NetUv, 0);
        int start = _nets.VertexCount;
        for (int j = 0; j <= cv; j++)
            for (int i = 0; i <= cu; i++)
            {
                float s = (float)i / cu, t = (float)j / cv;
                var p = c + u * (s - 0.5f) + v * (t - 0.5f);
                // Pinned at the frame: the give is greatest in the middle of the net.
                float pin = MathF.Sin(MathF.PI * s) * MathF.Sin(MathF.PI * t);
                for (int b = 0; b < _bulges.Count; b++)
                {
                    var (point, dir, radius, depth) = _bulges[b];
                    if (MathF.Abs(Vector3.Dot(dir, normal)) < 0.5f || MathF.Abs(Vector3.Dot(point - c, normal)) > 0.6f) continue;
                    var off = p - point;
                    off -= normal * Vector3.Dot(off, normal);
                    float fall = MathF.Exp(-off.LengthSquared() / (radius * radius) * 2.2f);
                    p += dir * (depth * fall * MathF.Sqrt(pin));
                }
                _nets.Add(p, normal, new Vector2(s * wu, t * wv), uv2, Vector4.Zero, color);
            }
        for (int j = 0; j < cv; j++)
            for (int i = 0; i < cu; i++)
            {
                int a = start + j * (cu + 1) + i, b = a + 1, d = a + cu + 1, e = d + 1;
                _nets.Index(a); _nets.Index(b); _nets.Index(e);
                _nets.Index(a); _nets.Index(e); _nets.Index(d);
            }
    }

    private void ForgetBalls() => _spins.Clear();

    /// <summary>
    /// Each ball's drawn turn: rolling about the axis across its motion, plus the spin its bend asks for (about
    /// the axis that turns the velocity toward the sideways pull). A jump (a new ball on the spot) starts afresh.
    /// </summary>
    private void StepBalls(World world, float dt)
    {
        if (dt <= 0f) return;
        var renderers = world.Effects.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.material.pattern != "ball" || !r.IsDrawn) continue;
            if (!_spins.TryGetValue(r, out var spin))
            {
                if (_spins.Count > 64) PruneSpins();
                _spins[r] = spin = new BallSpin();
            }
            var p = ModelOf(r).Translation;
            float radius = MathF.Max(0.05f, MathF.Abs(r.transform.lossyScale.X) * 0.5f);
            var v = (p - spin.LastPosition) / dt;
            if (!spin.Seen || v.LengthSquared() > 60f * 60f)
            {
                spin.Seen = true;
                spin.LastPosition = p;
                spin.LastVelocity = Vector3.Zero;
                spin.Rate = 0f;
                spin.Turn = Quaternion.Identity;
                continue;
            }
            var a = (v - spin.LastVelocity) / dt;
            spin.LastPosition = p;
            spin.LastVelocity = v;
            float speed = v.Length();
            float targetRate = 0f;
            var axis = spin.Axis;
            if (speed > 0.2f)
            {
                var vn = v / speed;
                // The pull across the flight, gravity's share taken out: that is the bend.
                var side = a - vn * Vector3.Dot(a, vn);
                side.Y = 0f;
                var roll = Vector3.Cross(Vector3.UnitY, v) / radius;
                var bend = Vector3.Cross(v, side) / MathF.Max(speed * speed, 1f);
                var w = roll * 0.35f + bend * 18f;
                float rate = w.Length();
                if (rate > 1e-3f)
                {
                    axis = w / rate;
                    targetRate = MathF.Min(rate, 45f);
                }
            }
            float k = 1f - MathF.Exp(-dt * 8f);
            spin.Rate += (targetRate - spin.Rate) * k;
            spin.Axis = Vector3.Normalize(Vector3.Lerp(spin.Axis, axis, k) + axis * 1e-4f);
            spin.Turn = Quaternion.Normalize(Quaternion.Concatenate(spin.Turn, Quaternion.CreateFromAxisAngle(spin.Axis, spin.Rate * dt)));
        }
    }

    private void PruneSpins()
    {
        foreach (var (r, _) in _spins)
            if (!r.IsAlive) _spins.Remove(r);
    }

    /// <summary>The ball's matrix with its drawn turn.</summary>
    private Matrix4x4 BallModel(MeshRenderer r)
    {
        var m = ModelOf(r);
        if (!_spins.TryGetValue(r, out var spin) || spin.Turn == Quaternion.Identity) return m;
        // Turned about its centre in world space: the object's own scale and rotation first, then the spin.
        var at = m.Translation;
        m.Translation = Vector3.Zero;
        m *= Matrix4x4.CreateFromQuaternion(spin.Turn);
        m.Translation = at;
        return m;
    }
}
