using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The goalkeeper: a figure on the goal line of his goal. Before the kick he stands ready (shuffling across to it)
/// on the line that halves the ball's angle on the goal. After the kick and a reaction time he reads where the ball
/// will cross his line from its position and velocity as they are: a straight flight that drops as fast as he sees
/// it drop (he cannot know the bend to come, and the aimed path falls faster than a free ball). He stays set while a
/// dive would still get there, then steps there at his speed and, when it is close, dives, stretches up or stays on
/// his feet; he may change his mind a few times. His skill is map data. He thinks and poses in the fixed step, so a
/// replay meets the same keeper.
/// </summary>
public sealed class Keeper : Character, IContentRanges
{
    public const string SavedKey = "toast.saved";

    /// <summary>"Saved!" in the world's language.</summary>
    public static string SavedText => Texts.Get(SavedKey);

    // ---- skill: data per map ----
    /// <summary>Seconds from the kick to his first read of the ball, and between reads.</summary>
    public float m_reaction = 0.3f;
    /// <summary>Metres per second he steps along his line.</summary>
    public float m_speed = 2.5f;
    /// <summary>Metres his body travels sideways in a dive (the stretch of his arms comes on top).</summary>
    public float m_reach = 1.2f;
    /// <summary>Times he may change his guess after the first.</summary>
    public int m_corrections = 1;

    // ---- the figure: data of Prefab/figures/keeper ----
    /// <summary>Seconds into a dive or a stretch at which he is fully stretched (at natural speed).</summary>
    public float m_reachAt = 0.3f;
    /// <summary>Seconds over which one clip's pose gives way to the next.</summary>
    public float m_blendTime = 0.15f;
    /// <summary>Seconds he stays down after a dive before he gets up.</summary>
    public float m_downTime = 0.3f;
    /// <summary>The gloves: where his dives reach is read from the clips through them.</summary>
    public List<Transform> m_gloves = new();

    private const float MaxReaction = 2f, MaxSpeed = 15f, MaxReach = 5f;
    private const int MaxCorrections = 20;
    // Within this of the ball's line he saves standing; further, he dives.
    private const float StandingReach = 0.35f;
    // Above this he stretches up (standing) or dives high (to a side).
    private const float StretchHeight = 1.65f;
    // A new read this different from his guess is a change of mind; a closer one only refines it.
    private const float ChangeLateral = 0.5f, ChangeHeight = 0.5f;
    // Balls this far wide or over he lets go.
    private const float WideMargin = 0.8f, OverMargin = 0.6f;
    private const float BackStep = 0.3f;
    // The most he can hurry a dive beyond his own pace.
    private const float MaxRate = 1.5f;
    // His step speed at which his clips play at their own pace; a quicker keeper dives quicker too.
    private const float PaceSpeed = 2.5f;
    private const float MaxFall = 40f;
    // Seconds to spare with which he leaves his set position.
    private const float SetMargin = 0.15f;

    private enum Act { Upright, Stretch, Dive, Down, GetUp }

    private const int ClipCount = 8;
    private static string ClipNameOf(int clip) => clip switch
    {
        0 => "ready", 1 => "shuffle", 2 => "reachUp", 3 => "diveLowLeft", 4 => "diveLowRight", 5 => "diveHighLeft",
        6 => "diveHighRight", _ => "getUp",
    };
    private const int ClipReady = 0, ClipShuffle = 1, ClipReachUp = 2, ClipDiveLowLeft = 3, ClipGetUp = 7;

    private readonly KeeperRig m_rig = new();
    private readonly AnimationClip?[] m_clips = new AnimationClip?[ClipCount];
    // Lateral stretch of each dive clip at its reach moment, read once from the clips (metres, positive).
    private readonly float[] m_stretch = new float[ClipCount];
    // Height of each dive's gloves at its stretch (the middle of the two).
    private readonly float[] m_gloveHeight = new float[ClipCount];
    private float m_shortestStretch;
    // A dive between the low and the high one: the other clip, and its share of the pose.
    private int m_mixClip = -1;
    private float m_mix;

    // His goal: the front of its mouth, along which he moves.
    private bool m_placed;
    private bool m_onLine;
    private Vector3 m_lineOrigin;
    private Vector3 m_right = Vector3.UnitX;
    private Vector3 m_normal = Vector3.UnitZ;
    private float m_halfWidth = 3.66f;
    private float m_barHeight = 2.44f;
    private float m_depth;
    private float m_readyU;
    private Vector3 m_spot;
    private bool m_hasSpot;
    private float m_u;
    private Vector3 m_home;

    private Act m_act;
    private int m_clip;
    private float m_clipTime;
    private float m_rate = 1f;
    private float m_blend;
    private float m_diveFrom, m_diveTo;
    private double m_downUntil;

    // The shot he watches.
    private object? m_shot;
    private double m_nextRead;
    private int m_correctionsLeft;
    private bool m_hasGuess;
    private bool m_committed;
    // He has left his set position for this shot: from now on a change of guess is a correction.
    private bool m_moving;
    private float m_guessU, m_guessH;
    private double m_guessAt;
    private float m_ballRadius = 0.25f;
    private Vector3 m_lastVel;
    private bool m_hasLastVel;
    private float m_fall;

    /// <summary>Where he thinks the ball crosses his line: lateral from the middle of the goal (m) and height (m).</summary>
    public (float lateral, float height)? Guess => m_hasGuess ? (m_guessU, m_guessH) : null;
    /// <summary>The clip his pose comes from now.</summary>
    public string ClipName => ClipNameOf(m_clip);
    /// <summary>True when he stands on a goal line; off every line he stands where he was put.</summary>
    public bool OnLine => m_onLine;
    public bool Diving => m_act is Act.Dive or Act.Down;

    public string? RangeProblem(string key, object? value) => (key, value) switch
    {
        ("m_reaction", float f) => Positive(f, MaxReaction),
        ("m_speed", float f) => Positive(f, MaxSpeed),
        ("m_reach", float f) => Positive(f, MaxReach),
        ("m_corrections", int n) => n > 0 && n <= MaxCorrections ? null : $"a whole number from 1 to {MaxCorrections}",
        _ => null,
    };

    private static string? Positive(float f, float max) =>
        float.IsFinite(f) && f > 0 && f <= max ? null : $"above 0 and at most {max:0.##}";

    protected override void Awake()
    {
        base.Awake();
        // His limbs are his body and gloves: solid, posed by his clips, ragdoll limbs only if he ever falls.
        foreach (var c in m_ragdollColliders) c.isTrigger = false;
        if (m_animation is not null)
        {
            for (int i = 0; i < ClipCount; i++) m_clips[i] = m_animation.GetClip(ClipNameOf(i));
            // He samples his clips himself, in the fixed step.
            m_animation.Stop();
            m_animation.playAutomatically = false;
        }
        m_rig.Bind(transform, m_clips);
        ReadStretches();
        m_clip = ClipReady;
        m_rig.Sample(m_clips[ClipReady], 0f, WrapMode.Loop);
        m_rig.Write();
    }

    // How far to the side each dive's gloves reach at its stretch, from the clip as data.
    private void ReadStretches()
    {
        if (m_gloves.Count == 0) return;
        for (int i = ClipDiveLowLeft; i < ClipDiveLowLeft + 4; i++)
        {
            if (m_clips[i] is not { } clip) continue;
            m_rig.Sample(clip, m_reachAt, WrapMode.Once);
            m_rig.Write();
            float far = 0f, height = 0f;
            int n = 0;
            var inv = Matrix4x4.Invert(transform.localToWorldMatrix, out var m) ? m : Matrix4x4.Identity;
            foreach (var g in m_gloves)
            {
                if (!g.Alive()) continue;
                var local = Vector3.Transform(g.position, inv);
                far = MathF.Max(far, MathF.Abs(local.X));
                height += local.Y;
                n++;
            }
            m_stretch[i] = far;
            m_gloveHeight[i] = n > 0 ? height / n : 0f;
        }
        m_shortestStretch = float.MaxValue;
        for (int i = ClipDiveLowLeft; i < ClipDiveLowLeft + 4; i++) m_shortestStretch = MathF.Min(m_shortestStretch, m_stretch[i]);
        if (m_shortestStretch == float.MaxValue) m_shortestStretch = 0f;
    }

    /// <summary>Finds the goal he stands in: the nearest mouth whose front he stands on.</summary>
    private void Place()
    {
        m_placed = true;
        m_onLine = false;
        m_home = transform.position;
        var root = transform.parent ?? transform;
        var self = transform.position;
        float best = float.MaxValue;
        foreach (var goal in root.gameObject.GetComponentsInChildren<GoalControl>())
        {
            if (goal.GetComponent<BoxCollider>() is not { } box) continue;
            var t = goal.transform;
            var right = MathUtil.Normalized(t.TransformDirection(Vector3.UnitX));
            var normal = MathUtil.Normalized(t.TransformDirection(Vector3.UnitZ));
            var size = Vector3.Abs(t.lossyScale * box.size);
            var front = t.TransformPoint(box.center) - normal * (size.Z / 2);
            var ground = front - Vector3.UnitY * (size.Y / 2);
            float along = Vector3.Dot(self - ground, normal), side = Vector3.Dot(self - ground, right);
            // On the line: a little in front of the mouth or just inside it, between the posts.
            if (along < -3f || along > 1f || MathF.Abs(side) > size.X / 2 + 0.5f) continue;
            float d = MathF.Abs(along) + MathF.Max(0f, MathF.Abs(side) - size.X / 2);
            if (d >= best) continue;
            best = d;
            m_onLine = true;
            m_lineOrigin = ground;
            m_right = right;
            m_normal = normal;
            m_halfWidth = size.X / 2;
            // The bar's top is a little above the volume's; the volume is what scores.
            m_barHeight = size.Y + 0.1f;
            m_depth = along;
            m_u = side;
        }
        if (!m_onLine) return;
        m_readyU = ReadySpot();
    }

    // Halves the ball's angle on the goal: off-centre balls draw him toward their near post.
    private float ReadySpot()
    {
        var spot = App.GameLogic2?.BallStartPos ?? App.GameLogic?.Ball?.StartPos;
        if (spot is not { } b) return 0f;
        if (m_hasSpot && b == m_spot) return m_readyU;
        (m_spot, m_hasSpot) = (b, true);
        var left = m_lineOrigin - m_right * m_halfWidth;
        var rightPost = m_lineOrigin + m_right * m_halfWidth;
        float dl = Flat(b - left).Length(), dr = Flat(b - rightPost).Length();
        if (dl + dr <= 0f) return 0f;
        float u = -m_halfWidth + 2f * m_halfWidth * dl / (dl + dr);
        return Math.Clamp(u, -m_halfWidth + 0.5f, m_halfWidth - 0.5f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void FixedUpdate() => Step(World.Time.FixedTime, World.Time.FixedDeltaTime);

    /// <summary>One fixed step of him: his thinking, then his pose (the bench times this).</summary>
    internal void Step(double now, float dt)
    {
        if (m_ragdollRigidbodys.Count > 0 && !m_ragdollRigidbodys[0].isKinematic) return; // fallen: physics has him
        if (!m_placed) Place();
        Think(now, dt);
        Pose(dt);
    }

    /// <summary>What he watches, guesses and does in one fixed step.</summary>
    private void Think(double now, float dt)
    {
        bool live = Watch(now, out var ballPos, out var ballVel);
        if (!m_onLine) return;
        switch (m_act)
        {
            case Act.Upright: Upright(now, dt, live, ballPos, ballVel); break;
            case Act.Stretch:
                m_clipTime += dt * m_rate;
                if (m_clipTime >= ClipLength(ClipReachUp)) Switch(Act.Upright, ClipReady);
                break;
            case Act.Dive:
                m_clipTime += dt * m_rate;
                float k = m_reachAt > 0 ? Math.Clamp(m_clipTime / m_reachAt, 0f, 1f) : 1f;
                m_u = m_diveFrom + (m_diveTo - m_diveFrom) * k * k * (3f - 2f * k);
                if (m_clipTime >= ClipLength(m_clip)) { m_act = Act.Down; m_downUntil = now + m_downTime; }
                break;
            case Act.Down:
                if (now >= m_downUntil) Switch(Act.GetUp, ClipGetUp);
                break;
            case Act.GetUp:
                m_clipTime += dt;
                if (m_clipTime >= ClipLength(ClipGetUp)) Switch(Act.Upright, ClipReady);
                break;
        }
    }

    // The ball of the mode in play, as he sees it: a new kick starts his watch.
    private bool Watch(double now, out Vector3 pos, out Vector3 vel)
    {
        pos = vel = default;
        object? ball = null;
        bool open = false, live = false;
        Rigidbody? body = null;
        Transform? t = null;
        if (App.GameLogic2 is { CurBall: { } curved })
        {
            ball = curved;
            open = curved.OpenMove;
            live = open && !curved.Lose && !curved.Goal && !curved.Saved;
            body = curved.Body;
            t = curved.transform;
        }
        else if (App.GameLogic is { Ball: { } straight })
        {
            ball = straight;
            open = straight.OpenMove;
            live = open && straight.CanMove;
            body = straight.Body;
            t = straight.transform;
        }
        if (!open) { m_shot = null; return false; }
        if (!ReferenceEquals(ball, m_shot))
        {
            m_shot = ball;
            m_nextRead = now + m_reaction;
            m_correctionsLeft = m_corrections;
            m_hasGuess = false;
            m_committed = false;
            m_moving = false;
            m_hasLastVel = false;
            if (t!.gameObject.GetComponent<SphereCollider>() is { } sphere) m_ballRadius = sphere.radius * MathF.Abs(t.lossyScale.X);
        }
        if (!live || body is null) { m_hasLastVel = false; return false; }
        pos = t!.position;
        vel = body.velocity;
        // How fast it drops, as he sees it from one step to the next; sideways he sees only where it heads now.
        float dt = World.Time.FixedDeltaTime;
        m_fall = m_hasLastVel && dt > 0 ? Math.Clamp((vel.Y - m_lastVel.Y) / dt, -MaxFall, 0f) : World.Physics.gravity.Y;
        m_lastVel = vel;
        m_hasLastVel = true;
        // Past his line it is no longer his.
        return Vector3.Dot(pos - m_lineOrigin, m_normal) < 0f;
    }

    private void Upright(double now, float dt, bool live, Vector3 ballPos, Vector3 ballVel)
    {
        // Between shots the ball may be put on another spot (the arcade): his place follows it.
        if (m_shot is null) m_readyU = ReadySpot();
        float target = m_readyU;
        if (live && !m_committed)
        {
            if (now >= m_nextRead)
            {
                Read(now, ballPos, ballVel);
                m_nextRead = now + m_reaction;
            }
            if (m_hasGuess && Relevant())
            {
                float u = Math.Clamp(m_guessU, -m_halfWidth - BackStep, m_halfWidth + BackStep);
                double left = m_guessAt - now;
                if (left <= DiveTime && Commit(u, left)) return;
                // He stays set while a dive from where he stands would still get there; once he goes, his guess is
                // his side.
                float way = MathF.Max(0f, MathF.Abs(u - m_u) - m_reach - m_shortestStretch);
                if (!m_moving && left - DiveTime <= way / m_speed + SetMargin) m_moving = true;
                target = m_moving ? u : m_u;
            }
            else if (m_hasGuess) target = m_u; // going wide or over: he watches it go
        }
        else if (m_shot is not null) target = m_u; // the shot is his no more: he stays until the next ball
        float limit = m_halfWidth - 0.2f;
        target = Math.Clamp(target, -limit, limit);
        float step = m_speed * dt;
        float d = target - m_u;
        bool moving = MathF.Abs(d) > 1e-3f;
        m_u += Math.Clamp(d, -step, step);
        int clip = moving ? ClipShuffle : ClipReady;
        if (clip != m_clip) Switch(Act.Upright, clip);
        m_clipTime += dt;
    }

    private bool Relevant() =>
        MathF.Abs(m_guessU) <= m_halfWidth + WideMargin && m_guessH <= m_barHeight + OverMargin;

    /// <summary>Reads the ball: where a flight straight on from here, dropping as it drops now, crosses his line.</summary>
    private void Read(double now, Vector3 p, Vector3 v)
    {
        if (!Predict(p, v, new Vector3(0f, m_fall, 0f), out float u, out float h, out float t)) return;
        double at = now + t;
        // Still set, he reads freely; on his way, each change of mind is one of his corrections (a read close to
        // his guess only refines it).
        bool changed = MathF.Abs(u - m_guessU) > ChangeLateral || MathF.Abs(h - m_guessH) > ChangeHeight;
        if (!m_hasGuess || !m_moving || !changed)
        {
            (m_guessU, m_guessH, m_hasGuess) = (u, h, true);
        }
        else if (m_correctionsLeft > 0)
        {
            (m_guessU, m_guessH) = (u, h);
            m_correctionsLeft--;
        }
        // When it arrives he can always see.
        m_guessAt = at;
    }

    /// <summary>Where a ball at <paramref name="p"/> with velocity <paramref name="v"/> crosses his line under the acceleration <paramref name="gravity"/> alone.</summary>
    internal bool Predict(Vector3 p, Vector3 v, Vector3 gravity, out float lateral, out float height, out float seconds)
    {
        lateral = height = seconds = 0f;
        float vn = Vector3.Dot(v, m_normal);
        if (vn < 1f) return false;
        // Where it reaches him: the line he stands on, in front of the mouth or just inside it.
        float t = -(Vector3.Dot(p - m_lineOrigin, m_normal) - m_depth) / vn;
        if (t < 0f) return false;
        var c = p + v * t + 0.5f * t * t * gravity;
        lateral = Vector3.Dot(c - m_lineOrigin, m_right);
        // Under the grass it bounces first: he reads it as a low ball.
        height = MathF.Max(Vector3.Dot(c - m_lineOrigin, Vector3.UnitY), m_ballRadius);
        seconds = t;
        return true;
    }

    // Close to the ball's arrival: stretch, dive, or stay on his feet (false).
    private bool Commit(float u, double left)
    {
        float h = Math.Clamp(m_guessH, m_ballRadius, m_barHeight);
        float d = u - m_u;
        float natural = m_reachAt / DiveTime;
        m_rate = Math.Clamp(m_reachAt / (float)Math.Max(left, 1e-3), natural, natural * MaxRate);
        if (MathF.Abs(d) <= StandingReach)
        {
            if (h < StretchHeight) return false;
            m_committed = true;
            Switch(Act.Stretch, ClipReachUp);
            return true;
        }
        // Between his low and his high dive to that side, as high as he reads the ball.
        int low = ClipDiveLowLeft + (d > 0 ? 1 : 0), high = low + 2;
        if (m_clips[low] is null || m_clips[high] is null) return false;
        float span = m_gloveHeight[high] - m_gloveHeight[low];
        float mix = span > 1e-3f ? Math.Clamp((h - m_gloveHeight[low]) / span, 0f, 1f) : 0f;
        m_committed = true;
        float limit = m_halfWidth - 0.3f;
        float stretch = m_stretch[low] + (m_stretch[high] - m_stretch[low]) * mix;
        float travel = Math.Clamp(MathF.Abs(d) - stretch, -BackStep, m_reach);
        m_diveFrom = m_u;
        m_diveTo = Math.Clamp(m_u + MathF.Sign(d) * travel, -limit, limit);
        int clip = mix < 0.5f ? low : high;
                Switch(Act.Dive, clip);
        m_mixClip = clip == low ? high : low;
        m_mix = clip == low ? mix : 1f - mix;
        return true;
    }

    private void Switch(Act act, int clip)
    {
        m_act = act;
        if (clip == m_clip && act == Act.Upright) return;
        m_clip = clip;
        m_mixClip = -1;
        m_clipTime = 0f;
        if (act is Act.GetUp or Act.Upright) m_rate = 1f;
        m_rig.Snapshot();
        m_blend = m_blendTime;
    }

    private float ClipLength(int clip) => m_clips[clip]?.length ?? 0f;

    /// <summary>Seconds from the start of his dive to his full stretch: the quicker he is, the later he can go.</summary>
    private float DiveTime => m_reachAt * PaceSpeed / m_speed;

    /// <summary>Puts him where his thinking has him: along his line, in the pose of his clip.</summary>
    private void Pose(float dt)
    {
        if (m_onLine)
        {
            var p = m_lineOrigin + m_right * m_u + m_normal * m_depth;
            p.Y = m_home.Y;
            if (transform.position != p) transform.position = p;
        }
        var clip = m_clips[m_clip];
        var wrap = clip?.wrapMode ?? WrapMode.Once;
        m_rig.Sample(clip, m_clipTime, wrap);
        if (m_mixClip >= 0 && m_mix > 0f) m_rig.MixIn(m_clips[m_mixClip], m_clipTime, m_mix);
        if (m_blend > 0f)
        {
            m_rig.BlendFromSnapshot(1f - m_blend / MathF.Max(m_blendTime, 1e-4f));
            m_blend -= dt;
        }
        m_rig.Write();
    }
}

/// <summary>
/// The keeper's limbs, posed from his clips in arrays and written once per step: his rest pose, then a clip's keys,
/// then a blend from the pose shown before a switch.
/// </summary>
internal sealed class KeeperRig
{
    private Transform[] m_parts = [];
    private Vector3[] m_restPos = [], m_pos = [], m_fromPos = [], m_shownPos = [];
    private Quaternion[] m_restRot = [], m_rot = [], m_fromRot = [], m_shownRot = [];
    private Vector3[] m_mixPos = [];
    private Quaternion[] m_mixRot = [];
    // Per clip, per curve: twice the part's index, plus one for a rotation (-1: nothing of his).
    private readonly Dictionary<AnimationClip, int[]> m_curveParts = new(ReferenceEqualityComparer.Instance);

    public void Bind(Transform root, AnimationClip?[] clips)
    {
        var parts = new List<Transform>();
        foreach (var clip in clips)
        {
            if (clip is null || m_curveParts.ContainsKey(clip)) continue;
            var map = new int[clip.curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var path = clip.curves[i].path;
                var t = path.Length == 0 ? null : root.Find(path);
                int kind = clip.curves[i].property switch { "position" => 0, "rotation" => 1, _ => -1 };
                if (t is null || kind < 0) { map[i] = -1; continue; }
                int k = parts.IndexOf(t);
                if (k < 0) { k = parts.Count; parts.Add(t); }
                map[i] = 2 * k + kind;
            }
            m_curveParts[clip] = map;
        }
        m_parts = parts.ToArray();
        int n = m_parts.Length;
        m_restPos = new Vector3[n]; m_pos = new Vector3[n]; m_fromPos = new Vector3[n]; m_shownPos = new Vector3[n];
        m_restRot = new Quaternion[n]; m_rot = new Quaternion[n]; m_fromRot = new Quaternion[n]; m_shownRot = new Quaternion[n];
        m_mixPos = new Vector3[n]; m_mixRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            m_restPos[i] = m_shownPos[i] = m_parts[i].localPosition;
            m_restRot[i] = m_shownRot[i] = m_parts[i].localRotation;
        }
    }

    public void Sample(AnimationClip? clip, float time, WrapMode wrap) => SampleInto(clip, time, wrap, m_pos, m_rot);

    /// <summary>Blends another clip (of the same length and wrap) into the pose sampled: <paramref name="weight"/> of it.</summary>
    public void MixIn(AnimationClip? clip, float time, float weight)
    {
        if (clip is null) return;
        SampleInto(clip, time, clip.wrapMode, m_mixPos, m_mixRot);
        for (int i = 0; i < m_pos.Length; i++)
        {
            m_pos[i] = Vector3.Lerp(m_pos[i], m_mixPos[i], weight);
            m_rot[i] = Quaternion.Slerp(m_rot[i], m_mixRot[i], weight);
        }
    }

    private void SampleInto(AnimationClip? clip, float time, WrapMode wrap, Vector3[] pos, Quaternion[] rot)
    {
        Array.Copy(m_restPos, pos, pos.Length);
        Array.Copy(m_restRot, rot, rot.Length);
        if (clip is null || !m_curveParts.TryGetValue(clip, out var map)) return;
        float t = wrap == WrapMode.Loop && clip.length > 0 ? time % clip.length : MathF.Min(time, clip.length);
        var curves = clip.curves;
        for (int i = 0; i < map.Length; i++)
        {
            int code = map[i];
            if (code < 0) continue;
            var v = curves[i].Evaluate(t);
            if ((code & 1) == 0) pos[code >> 1] = v;
            else rot[code >> 1] = MathUtil.FromEuler(v);
        }
    }

    public void Snapshot()
    {
        Array.Copy(m_shownPos, m_fromPos, m_fromPos.Length);
        Array.Copy(m_shownRot, m_fromRot, m_fromRot.Length);
    }

    public void BlendFromSnapshot(float w)
    {
        w = Math.Clamp(w, 0f, 1f);
        for (int i = 0; i < m_pos.Length; i++)
        {
            m_pos[i] = Vector3.Lerp(m_fromPos[i], m_pos[i], w);
            m_rot[i] = Quaternion.Slerp(m_fromRot[i], m_rot[i], w);
        }
    }

    public void Write()
    {
        for (int i = 0; i < m_parts.Length; i++)
        {
            if (m_pos[i] == m_shownPos[i] && m_rot[i] == m_shownRot[i]) continue;
            m_shownPos[i] = m_pos[i];
            m_shownRot[i] = m_rot[i];
            m_parts[i].SetLocalPose(m_pos[i], m_rot[i]);
        }
    }
}
