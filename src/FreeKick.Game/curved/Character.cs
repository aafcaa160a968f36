/*
 * Drives the animated figures of a level: the kicker, whose clips call back into the game, and the
 * defenders, who patrol and can collapse. Character gathers the limb bodies in Awake and holds
 * them kinematic, so clips pose them until RagdollDead lets go. Player adds events to its clips in
 * Start, and the shoot clip's event is what sets the current ball moving through GameLogic2. MoveX
 * shifts a Monster between two x limits until OnMonsterDead disables it.
 */
using System.Collections;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

public enum AnimationType { IDLE = 0, SHOOT = 1, WIN = 2, LEFTRUN = 3, RIGHTRUN = 4 }

/// <summary>An animated figure whose limbs can turn from animation-posed bodies into a ragdoll.</summary>
public class Character : Behaviour
{
    private const float PushForce = 800f;

    protected Animation? m_animation;
    /// <summary>
    /// Read once, in Awake: when false both lists stay empty, and RagdollDead then only stops the
    /// animation.
    /// </summary>
    public bool m_ragdoll = false;
    protected List<Rigidbody> m_ragdollRigidbodys = new();
    protected List<Collider> m_ragdollColliders = new();
    public PhysicMaterial? m_ragdollMaterial;

    public IReadOnlyList<Rigidbody> RagdollBodies => m_ragdollRigidbodys;
    public IReadOnlyList<Collider> RagdollColliders => m_ragdollColliders;
    public Animation? Anim => m_animation;

    protected override void Awake()
    {
        m_animation = GetComponent<Animation>();
        InitRagdoll();
    }

    /// <summary>
    /// Call it once per figure, since a second call would append the same bodies again.
    /// </summary>
    public void InitRagdoll()
    {
        if (!m_ragdoll) return;
        foreach (var rb in gameObject.GetComponentsInChildren<Rigidbody>())
        {
            m_ragdollRigidbodys.Add(rb);
            rb.isKinematic = true;
            var col = rb.GetComponent<Collider>();
            // A body without a collider is still listed, so the collider list can be shorter and
            // its indexes need not match those of the bodies.
            if (col is null) continue;
            col.isTrigger = true;
            if (m_ragdollMaterial is not null) col.material = m_ragdollMaterial;
            m_ragdollColliders.Add(col);
        }
        World.Log.Info("----ragdoll----length:" + m_ragdollRigidbodys.Count);
    }

    public virtual void RagdollDead(Vector3 speed)
    {
        for (int i = 0; i < m_ragdollRigidbodys.Count; i++)
        {
            m_ragdollRigidbodys[i].isKinematic = false;
            // The two lists are walked by count, not as pairs. There is at most one collider per
            // body, so this loop still reaches them all.
            if (i < m_ragdollColliders.Count) m_ragdollColliders[i].isTrigger = false;
        }
        StartCoroutine(IERagdoll(speed));
    }

    private IEnumerator IERagdoll(Vector3 speed)
    {
        yield return WaitForEndOfFrame.Instance;
        if (m_animation is not null) m_animation.enabled = false;
        // The speed only tilts the push, because normalizing drops its size. A speed of (0, 0, 30)
        // gives (0, 20, 13), about (0, 0.84, 0.55), so each body gets roughly (0, 671, 436).
        var d = Vector3.Normalize(0.1f * speed + 20f * Vector3.UnitY + 10f * Vector3.UnitZ);
        foreach (var rb in m_ragdollRigidbodys) rb.AddForce(d * PushForce, ForceMode.Force);
    }

    public virtual void onInitData() { }

    public virtual void setPlayeAni(AnimationType type) { }
}

/// <summary>The kicker: its shoot clip releases the ball at the kick moment.</summary>
public sealed class Player : Character
{
    public ParticleSystem? m_shootBallParticle;

    protected override void Start()
    {
        base.Start();
        onInitData();
        AddAniEvent();
    }

    public override void onInitData()
    {
        m_shootBallParticle?.Stop();
        m_shootBallParticle?.Clear();
        setPlayeAni(AnimationType.IDLE);
    }

    /// <summary>
    /// The events name their handlers as strings, so renaming onShootBall, onShootEnd or
    /// onWinAniCompeled means changing them here too.
    /// </summary>
    private void AddAniEvent()
    {
        var shoot = m_animation?.GetClip("shoot");
        shoot?.AddEvent(new AnimationEvent(0.3f, "onShootBall"));
        shoot?.AddEvent(new AnimationEvent(1.08f, "onShootEnd"));
        m_animation?.GetClip("win")?.AddEvent(new AnimationEvent(2.05f, "onWinAniCompeled"));
    }

    /// <summary>
    /// Types without a clip here, such as LEFTRUN, play idle.
    /// </summary>
    public override void setPlayeAni(AnimationType type)
    {
        var clip = type switch { AnimationType.SHOOT => "shoot", AnimationType.WIN => "win", _ => "idle" };
        m_animation?.Play(clip);
    }

    public void onShootBall()
    {
        m_shootBallParticle?.Play();
        App.GameLogic2?.OnMoveBall();
    }

    public void onShootEnd() => setPlayeAni(AnimationType.IDLE);

    public void onWinAniCompeled() => setPlayeAni(AnimationType.IDLE);
}

/// <summary>A defender: collapses into a ragdoll when the ball strikes it.</summary>
public sealed class Monster : Character
{
    private MoveX? m_move;
    private Collider? m_collider;

    public bool Dead { get; private set; }

    protected override void Start()
    {
        base.Start();
        m_collider = GetComponent<Collider>();
        m_move = GetComponent<MoveX>();
    }

    public void OnMonsterDead(Vector3 _speed)
    {
        Dead = true;
        if (m_collider is not null) m_collider.isTrigger = true;
        RagdollDead(_speed);
        // Stopping the patrol also keeps its turns from starting a run clip on the fallen figure.
        if (m_move is not null) m_move.enabled = false;
    }

    public override void setPlayeAni(AnimationType type)
    {
        var clip = type switch { AnimationType.LEFTRUN => "leftRun", AnimationType.RIGHTRUN => "rightRun", _ => "idle" };
        m_animation?.Play(clip);
    }
}

/// <summary>Runs a defender from side to side between two world x limits.</summary>
public sealed class MoveX : Behaviour
{
    /// <summary>
    /// The sign is the direction along x; the size multiplies the speed too, so keep it at 1 or -1.
    /// </summary>
    public int m_dir = 1;
    public float m_limitMaxValue = 1.4f;
    public float m_limitMinValue = -1.4f;
    public int m_speed = 1;
    private Monster? m_monster;

    public int Dir => m_dir;

    protected override void Start()
    {
        // Must come before setMonsterAni, which does nothing while m_monster is null.
        m_monster = GetComponent<Monster>();
        setMonsterAni();
    }

    protected override void Update()
    {
        var p = transform.position;
        if (p.X > m_limitMaxValue || p.X < m_limitMinValue)
        {
            // Put back on the limit before turning: at 1.43 it returns to 1.4 and then steps
            // inward. Left outside, a shorter next step could keep it there and flip the direction
            // again.
            transform.position = new Vector3(p.X >= m_limitMaxValue ? m_limitMaxValue : m_limitMinValue, p.Y, p.Z);
            m_dir = -m_dir;
            setMonsterAni();
        }
        transform.Translate(Vector3.UnitX * World.Time.DeltaTime * m_speed * m_dir);
    }

    public void setMonsterAni() => m_monster?.setPlayeAni(AnimationType.LEFTRUN);
}
