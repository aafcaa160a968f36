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
public sealed partial class Keeper : Character, IContentRanges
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
