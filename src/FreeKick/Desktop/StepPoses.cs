using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Desktop;

/// <summary>
/// Where things are drawn between fixed steps. The world moves balls, keepers and ragdolls only in its fixed
/// steps (50 a second) and the window draws more often, so each renderer and trail that the last step moved is
/// drawn between its poses before and after that step, by <see cref="Engine.Timing.Time.FixedAlpha"/>. Whatever
/// was moved outside the steps since (an Update, a tween, the UI) is drawn where it is, and a jump too big for
/// one step (a ball put back on its spot) is taken at once. A steady frame allocates nothing.
/// </summary>
internal sealed class StepPoses
{
    /// <summary>Faster than anything in play moves (a hard shot is some 40 m/s): a longer step is a jump.</summary>
    public const float MaxSpeed = 75f;
    /// <summary>A turn this large in one step is a jump (slerp could not tell which way it went).</summary>
    public const float MaxTurn = 2f;
    /// <summary>Growing or shrinking by more than this in one step is a jump.</summary>
    public const float MaxGrowth = 2f;

    private sealed class Motion
    {
        public Matrix4x4 Before, After;
        public StepMove Move;
        public long Step;
        public bool Slides;
        public Matrix4x4 Drawn;
        public long DrawnFrame = -1;
    }

    private World? _world;
    private readonly Action _starting, _ended;
    // What was watched when this frame's steps began: the renderers' transforms, then the trails'.
    private Transform?[] _watched = new Transform?[256];
    private Matrix4x4[] _before = new Matrix4x4[256];
    private int _renderers, _trails;
    private readonly Dictionary<Transform, Motion> _moved = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Motion> _spare = new();
    private long _frame = -1;
    private int _sliding;

    public StepPoses()
    {
        _starting = Starting;
        _ended = Ended;
    }

    /// <summary>Follows this world's steps from now on (null: none); what was noted of another is forgotten.</summary>
    public void Follow(World? world)
    {
        if (ReferenceEquals(world, _world)) return;
        if (_world is not null)
        {
            _world.FixedStepsStarting -= _starting;
            _world.FixedStepEnded -= _ended;
        }
        _world = world;
        foreach (var (_, m) in _moved) _spare.Push(m);
        _moved.Clear();
        Array.Clear(_watched);
        _renderers = _trails = 0;
        _frame = -1;
        _sliding = 0;
        if (world is null) return;
        world.FixedStepsStarting += _starting;
        world.FixedStepEnded += _ended;
    }

    private void Starting()
    {
        var effects = _world!.Effects;
        var renderers = effects.Renderers;
        var trails = effects.Trails;
        int n = renderers.Count + trails.Count;
        if (_watched.Length < n)
        {
            int size = Math.Max(n, _watched.Length * 2);
            _watched = new Transform?[size];
            _before = new Matrix4x4[size];
        }
        _renderers = renderers.Count;
        _trails = trails.Count;
        for (int i = 0; i < _renderers; i++) Note(i, renderers[i].transform);
        for (int i = 0; i < _trails; i++) Note(_renderers + i, trails[i].transform);
    }

    private void Note(int row, Transform t)
    {
        _watched[row] = t;
        _before[row] = t.localToWorldMatrix;
    }

    private void Ended()
    {
        var world = _world!;
        long step = world.Time.FixedStepCount;
        float seconds = world.Time.FixedDeltaTime;
        var effects = world.Effects;
        var renderers = effects.Renderers;
        var trails = effects.Trails;
        // A step only adds renderers (destroys wait for the frame's end); those it made are drawn where they are.
        int r = Math.Min(_renderers, renderers.Count), tr = Math.Min(_trails, trails.Count);
        for (int i = 0; i < r; i++) Compare(i, renderers[i].transform, step, seconds);
        for (int i = 0; i < tr; i++) Compare(_renderers + i, trails[i].transform, step, seconds);
    }

    private void Compare(int row, Transform t, long step, float seconds)
    {
        if (!ReferenceEquals(_watched[row], t)) return;
        var now = t.localToWorldMatrix;
        ref var before = ref _before[row];
        if (now == before) return;
        if (!_moved.TryGetValue(t, out var m))
        {
            m = _spare.Count > 0 ? _spare.Pop() : new Motion();
            _moved[t] = m;
        }
        m.Before = before;
        m.After = now;
        m.Step = step;
        m.Slides = StepMove.TrySplit(before, now, seconds, out m.Move);
        // The next step of this frame starts from here.
        before = now;
    }

    /// <summary>
    /// This frame's drawn poses, worked out once before the renderer reads them: what moved in the last step and
    /// has not been moved since sits between its two step poses.
    /// </summary>
    public void BeginFrame(World world)
    {
        _frame++;
        _sliding = 0;
        if (_moved.Count == 0 || !ReferenceEquals(world, _world)) return;
        long step = world.Time.FixedStepCount;
        float alpha = world.Time.FixedAlpha;
        foreach (var (t, m) in _moved)
        {
            // Still now for a while: forgotten (a destroyed object goes this way too).
            if (m.Step < step - 1 || !t.IsAlive)
            {
                _moved.Remove(t);
                _spare.Push(m);
                continue;
            }
            if (m.Step != step || !m.Slides || t.localToWorldMatrix != m.After) continue;
            m.Drawn = m.Move.At(m.Before, m.After, alpha);
            m.DrawnFrame = _frame;
            _sliding++;
        }
    }

    /// <summary>How many transforms are drawn between two step poses this frame.</summary>
    public int Sliding => _sliding;

    /// <summary>Where this transform is drawn this frame (its own matrix unless the last step moved it).</summary>
    public Matrix4x4 PoseOf(Transform t) => Slid(t, out var drawn) ? drawn : t.localToWorldMatrix;

    /// <summary>True with the drawn pose when this transform is drawn between two step poses this frame.</summary>
    public bool Slid(Transform t, out Matrix4x4 drawn)
    {
        if (_sliding > 0 && _moved.TryGetValue(t, out var m) && m.DrawnFrame == _frame) { drawn = m.Drawn; return true; }
        drawn = default;
        return false;
    }
}

/// <summary>One step's move of a world matrix, split into scale, rotation and translation at both ends.</summary>
internal struct StepMove
{
    public Vector3 T0, S0, T1, S1;
    public Quaternion R0, R1;

    /// <summary>
    /// The move from one matrix to the other in one step of this many seconds, or false where it is a jump (see
    /// <see cref="Snaps"/>) or a matrix cannot be split into a pose (a child sheared by its parents).
    /// </summary>
    public static bool TrySplit(in Matrix4x4 before, in Matrix4x4 after, float seconds, out StepMove move)
    {
        move = default;
        return Decompose(before, out move.T0, out move.R0, out move.S0) && Decompose(after, out move.T1, out move.R1, out move.S1)
            && !Snaps(move.T0, move.R0, move.S0, move.T1, move.R1, move.S1, seconds);
    }

    /// <summary>
    /// The pose a fraction <paramref name="alpha"/> of the way: translation and scale lerped, rotation slerped;
    /// at the ends, the two matrices themselves.
    /// </summary>
    public readonly Matrix4x4 At(in Matrix4x4 before, in Matrix4x4 after, float alpha)
    {
        if (!(alpha > 0f)) return before;
        if (alpha >= 1f) return after;
        return Compose(Vector3.Lerp(T0, T1, alpha), Quaternion.Slerp(R0, R1, alpha), Vector3.Lerp(S0, S1, alpha));
    }

    /// <summary>The pose drawn a fraction <paramref name="alpha"/> into a step's move: the second matrix where it is a jump.</summary>
    public static Matrix4x4 Drawn(in Matrix4x4 before, in Matrix4x4 after, float alpha, float seconds) =>
        TrySplit(before, after, seconds, out var move) ? move.At(before, after, alpha) : after;

    /// <summary>True when going from one pose to the other in one step of this many seconds is a jump, not motion.</summary>
    public static bool Snaps(Vector3 t0, Quaternion r0, Vector3 s0, Vector3 t1, Quaternion r1, Vector3 s1, float seconds)
    {
        float reach = StepPoses.MaxSpeed * MathF.Max(seconds, 1e-4f);
        if (Vector3.DistanceSquared(t0, t1) > reach * reach) return true;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(r0), Quaternion.Normalize(r1))));
        if (2f * MathF.Acos(dot) > StepPoses.MaxTurn) return true;
        return Grows(s0.X, s1.X) || Grows(s0.Y, s1.Y) || Grows(s0.Z, s1.Z);
    }

    private static bool Grows(float a, float b)
    {
        float x = MathF.Abs(a), y = MathF.Abs(b);
        if (x < 1e-6f || y < 1e-6f) return MathF.Max(x, y) >= 1e-6f;
        // A change of sign is a mirror: no step turns an object inside out.
        return x > y * StepPoses.MaxGrowth || y > x * StepPoses.MaxGrowth || MathF.Sign(a) != MathF.Sign(b);
    }

    /// <summary>A matrix as scale, rotation and translation, refused where those do not rebuild it.</summary>
    private static bool Decompose(in Matrix4x4 m, out Vector3 translation, out Quaternion rotation, out Vector3 scale)
    {
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation)
            || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W + scale.X + scale.Y + scale.Z + translation.X + translation.Y + translation.Z))
            return false;
        var back = Compose(translation, rotation, scale);
        float tol = 1e-4f * MathF.Max(1f, MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        return Near(back.M11, m.M11, tol) && Near(back.M12, m.M12, tol) && Near(back.M13, m.M13, tol)
            && Near(back.M21, m.M21, tol) && Near(back.M22, m.M22, tol) && Near(back.M23, m.M23, tol)
            && Near(back.M31, m.M31, tol) && Near(back.M32, m.M32, tol) && Near(back.M33, m.M33, tol);
    }

    private static bool Near(float a, float b, float tol) => MathF.Abs(a - b) <= tol;

    /// <summary>Scale, then rotation, then translation, as a transform builds its matrix.</summary>
    private static Matrix4x4 Compose(Vector3 translation, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
}
