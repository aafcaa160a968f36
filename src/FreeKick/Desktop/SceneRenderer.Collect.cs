using System.Numerics;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;


namespace FreeKick.Desktop;

/// <summary>The frame's mood and view: the crowd's mood from its own voice, the drawn camera easing after the engine's, and what the renderers are.</summary>
internal sealed unsafe partial class SceneRenderer
{
    // ---- crowd mood, from the crowd's own voice ----

    private float _cheer, _slump, _cheerHold, _slumpHold;
    private Action<string, float, float>? _onSoundField;
    private Action<string, float, float> _onSound => _onSoundField ??= OnSound;

    private void OnSound(string name, float volume, float pitch)
    {
        if (name == "cheer") { _cheerHold = 3.2f; _slumpHold = 0f; }
        else if (name == "groan") { _slumpHold = 1.8f; }
    }

    private void Step(World world, float dt)
    {
        _cheerHold = MathF.Max(0f, _cheerHold - dt);
        _slumpHold = MathF.Max(0f, _slumpHold - dt);
        _cheer = Approach(_cheer, _cheerHold > 0 ? 1f : 0f, _cheerHold > 0 ? 5f : 0.9f, dt);
        _slump = Approach(_slump, _slumpHold > 0 && _cheerHold <= 0 ? 1f : 0f, _slumpHold > 0 ? 3f : 0.8f, dt);
        StepBalls(world, dt);
    }

    private static float Approach(float v, float target, float rate, float dt) =>
        v < target ? MathF.Min(target, v + rate * dt) : MathF.Max(target, v - rate * dt);

    // ---- the drawn camera eases after the engine's ----

    private bool _cameraSet;
    private Vector3 _camPos, _camVel;
    private Quaternion _camRot;
    private float _camSpin;

    /// <summary>
    /// The view follows the engine's camera through a critically damped spring: a jump (a new level's preset) or a
    /// move that starts at full speed is drawn eased in and out. At rest the two agree exactly, so aiming never
    /// differs from what is shown.
    /// </summary>
    private (Vector3, Quaternion) FollowCamera(Camera camera, float dt)
    {
        var t = camera.transform;
        var pos = t.position;
        var rot = t.rotation;
        if (!_cameraSet || dt <= 0f)
        {
            _cameraSet = true;
            (_camPos, _camRot, _camVel, _camSpin) = (pos, rot, Vector3.Zero, 0f);
            return (pos, rot);
        }
        const float omega = 7f;
        var err = _camPos - pos;
        var accel = -omega * omega * err - 2f * omega * _camVel;
        _camVel += accel * dt;
        _camPos += _camVel * dt;
        float angle = AngleBetween(_camRot, rot);
        // The rotation follows with the same response, tracked as the remaining angle.
        float spinAccel = -omega * omega * angle - 2f * omega * _camSpin;
        _camSpin += spinAccel * dt;
        float next = MathF.Max(0f, angle + _camSpin * dt);
        _camRot = angle > 1e-5f ? Quaternion.Slerp(rot, _camRot, next / angle) : rot;
        if ((_camPos - pos).LengthSquared() < 1e-8f && _camVel.LengthSquared() < 1e-6f) { _camPos = pos; _camVel = Vector3.Zero; }
        if (next < 1e-5f && MathF.Abs(_camSpin) < 1e-4f) { _camRot = rot; _camSpin = 0f; }
        // A cut across the whole pitch (another scene's camera) is taken at once.
        if ((_camPos - pos).LengthSquared() > 400f) (_camPos, _camRot, _camVel, _camSpin) = (pos, rot, Vector3.Zero, 0f);
        return (_camPos, _camRot);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return d >= 1f ? 0f : 2f * MathF.Acos(d);
    }

    // ---- what the renderers are ----

    private readonly List<MeshRenderer> _plainOpaque = new(256);
    private readonly List<MeshRenderer> _plainOpen = new(16);
    private readonly List<MeshRenderer> _pitchList = new(4);
    private readonly List<MeshRenderer> _decalList = new(64);
    private readonly List<MeshRenderer> _ballRenderers = new(8);
    private readonly List<MeshRenderer> _unlitOpaque = new(16);
    private readonly List<Matrix4x4> _standBoxes = new(8);
    private readonly Vector4[] _lines = new Vector4[ShaderSources.MaxLines];
    private int _lineCount;
    private Vector4 _spot;

    private void Collect(World world, Vector3 eye)
    {
        _plainOpaque.Clear();
        _plainOpen.Clear();
        _pitchList.Clear();
        _decalList.Clear();
        _ballRenderers.Clear();
        _unlitOpaque.Clear();
        _standBoxes.Clear();
        ClearFigureParts();
        _lineCount = 0;
        _seeCount = 0;
        MeshRenderer? spot = null;
        bool plainTier = _shaders.Tier == LookTier.Plain;
        bool standsReady = Ready(Program.Stands) && Ready(Program.Crowd);
        bool paintedLines = Level == LookLevel.High || !Ready(Program.Pitch);
        var renderers = world.Effects.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.mesh == PrimitiveMesh.None || !r.IsDrawn) continue;
            var m = r.material;
            if (m.color.a < 0.999f || m.pattern == "net")
            {
                if (m.color.a <= 0.001f) continue;
                if (!plainTier && m.pattern == "net" && AddNet(r)) continue;
                AddSeeThrough(r, Vector3.Transform(ModelOf(r).Translation, View).Z);
                continue;
            }
            if (plainTier) { _plainOpaque.Add(r); continue; }
            switch (m.pattern)
            {
                case "stand":
                    // Until the stands' programs are there (the first frame), the boxes stand in for them.
                    if (!standsReady) break;
                    _standBoxes.Add(ModelOf(r));
                    continue;
                case "line":
                    // The high look paints the lines in the pitch's shader; the low one draws their thin boxes.
                    if (paintedLines && _lineCount < _lines.Length && LineRect(r, out var rect)) { _lines[_lineCount++] = rect; continue; }
                    break;
                case "spot":
                    spot ??= r;
                    continue;
                case "ball":
                    _ballRenderers.Add(r);
                    continue;
                case "torso" or "head" or "arm" or "leg" or "glove":
                    if (AddFigurePart(r)) continue;
                    break;
            }
            bool flat = r.mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad;
            if (!m.lit) _unlitOpaque.Add(r);
            else if (flat && m.pattern is "stripes" or "grass") _pitchList.Add(r);
            else if (flat) _plainOpen.Add(r);
            else if (m.pattern is "board" or "adboard") _decalList.Add(r);
            else _plainOpaque.Add(r);
        }
        _spot = spot is null ? Vector4.Zero : SpotOf(spot);
        if (spot is not null && !paintedLines && _spot.W > 0.5f) _plainOpaque.Add(spot);
        _frame.LineCount = _lineCount;
        Array.Copy(_lines, _frame.Lines, _lineCount);
        _frame.Spot = _spot;
    }

    /// <summary>A flat mark on the pitch as a rectangle (centre x, z, half sizes) in world space.</summary>
    private bool LineRect(MeshRenderer r, out Vector4 rect)
    {
        var m = ModelOf(r);
        var c = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13) * 0.5f;
        var az = new Vector3(m.M31, m.M32, m.M33) * 0.5f;
        float hx = MathF.Abs(ax.X) + MathF.Abs(az.X), hz = MathF.Abs(ax.Z) + MathF.Abs(az.Z);
        rect = new Vector4(c.X, c.Z, hx, hz);
        return c.Y < 0.2f && float.IsFinite(hx + hz);
    }

    /// <summary>The spot's disc is shown only while a ball rests on it.</summary>
    private Vector4 SpotOf(MeshRenderer spot)
    {
        var c = spot.transform.position;
        float radius = MathF.Abs(spot.transform.lossyScale.X) * 0.5f;
        bool shown = false;
        for (int i = 0; i < _ballRenderers.Count; i++)
        {
            var p = ModelOf(_ballRenderers[i]).Translation;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            if (dx * dx + dz * dz < 0.36f && p.Y < 0.8f) shown = true;
        }
        return new Vector4(c.X, c.Z, radius, shown ? 1f : 0f);
    }

    private void AddSeeThrough(MeshRenderer r, float depth)
    {
        if (_seeCount == _see.Length)
        {
            Array.Resize(ref _see, _see.Length * 2);
            Array.Resize(ref _seeKeys, _seeKeys.Length * 2);
        }
        _see[_seeCount] = r;
        _seeKeys[_seeCount] = -depth;
        _seeCount++;
    }
}
