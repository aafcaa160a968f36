using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The curved-shot ball: follows the drag path one segment per fixed step, then flies free under gravity.
/// A wall, barrier, defender or goal frame fails it; the goal volume captures it.
/// </summary>
public sealed class BallControl2 : Behaviour
{
    private const float LoseFadeDelay = 4f;
    private const float SlowSpeed = 5f;
    private const float BounceBackSpeed = 15f;
    // A ball off the keeper has this long to go in; after that (or at rest, or on its way back) he has saved it.
    private const float SaveDecidedAfter = 1f;
    private const float RestSpeed = 0.5f;
    // Share of its run along the surface a ball keeps off the keeper's gloves.
    private const float ParryGrip = 0.85f;

    public ParticleSystem? m_particle;
    public TrailRenderer? m_trail;
    private bool m_move = false;
    private bool m_free = false;
    private Rigidbody m_ballBody = null!;
    private Collider m_collider = null!;
    private bool m_lose = false;
    private float m_loseTime = 0f;
    private Vector3 m_startPos = Vector3.Zero;
    private bool m_goal = false;
    private Material? m_material;
    private Color m_trailStartColor;
    private Color m_trailEndColor;
    private float m_startBounciness;
    private PhysicMaterial m_phyMaterial = null!;
    private GameObject? m_efGoal;
    private bool m_saved;
    private float m_savedTime;

    public bool OpenMove => m_move;
    public bool Lose => m_lose;
    public bool Goal => m_goal;
    public bool Free => m_free;
    /// <summary>The keeper touched it and it is not in (yet): a goal still counts until the save is decided.</summary>
    public bool Saved => m_saved;
    /// <summary>What the ball struck when it failed (the screens name it to the player).</summary>
    public GameObject? LoseBy { get; private set; }
    public Vector3 StartPos { set => m_startPos = value; }
    public Rigidbody Body => m_ballBody;
    public float Alpha => m_material?.color.a ?? 1f;

    protected override void Awake()
    {
        m_ballBody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"ball '{name}' has no rigid body");
        m_collider = GetComponent<Collider>() ?? throw new InvalidOperationException($"ball '{name}' has no collider");
        m_material = GetComponent<MeshRenderer>()?.material;
        if (m_trail is not null) { m_trailStartColor = m_trail.startColor; m_trailEndColor = m_trail.endColor; }
        m_phyMaterial = m_collider.material;
        m_startBounciness = m_phyMaterial.bounciness;
        m_efGoal = World.Resources.LoadTemplate("Prefab/fx/ef_goal2");
    }

    protected override void Start() => onInitData();

    /// <summary>Back to the ready state at the start position.</summary>
    public void onInitData()
    {
        m_move = false; m_free = false; m_lose = false; m_goal = false; m_saved = false; m_savedTime = 0f;
        gameObject.layer = PhysicsLayers.BallOnSpot;
        LoseBy = null;
        transform.position = m_startPos;
        m_ballBody.velocity = Vector3.Zero;
        m_ballBody.angularVelocity = Vector3.Zero;
        m_ballBody.isKinematic = true;
        m_ballBody.useGravity = false;
        transform.localEulerAngles = Vector3.Zero;
        m_loseTime = 0f;
        // Penetrate is a layer that passes defenders and barriers; the ball stays solid against the rest of the world.
        m_collider.isTrigger = false;
        if (m_material is not null) m_material.color = Color.White;
        if (m_trail is not null) { m_trail.startColor = m_trailStartColor; m_trail.endColor = m_trailEndColor; }
        m_phyMaterial.bounciness = m_startBounciness;
        m_ballBody.drag = 0f;
        m_particle?.Stop();
    }

    public void setOpen(bool b)
    {
        m_ballBody.isKinematic = false;
        gameObject.layer = PhysicsLayers.KickedBall(GlobalData.Penetrate);
        m_move = b;
        if (m_trail is not null) m_trail.emitting = true;
        m_particle?.Play();
    }

    public void onCloseTrail()
    {
        m_trail?.Clear();
        if (m_trail is not null) m_trail.emitting = false;
        m_particle?.Stop();
    }

    /// <summary>Applies the penetrate flag: a kicked ball changes layer at once; one on its spot takes it at the kick.</summary>
    public void setTrigger()
    {
        if (gameObject.layer != PhysicsLayers.BallOnSpot) gameObject.layer = PhysicsLayers.KickedBall(GlobalData.Penetrate);
    }

    public void onShowCrashParticle(Vector3 pos)
    {
        if (m_efGoal is null) return;
        var fx = World.Instantiate(m_efGoal);
        fx.GetComponent<Ef_Goal2>()?.onInit(pos);
    }

    public void onGoal() => m_goal = true;

    public bool ValidBall() => m_move && !m_lose && !m_goal;

    private void StopParticles()
    {
        if (m_particle is { isStopped: false } p && p.isEmitting) p.Stop();
    }

    protected override void FixedUpdate()
    {
        if (m_goal) return;
        if (!m_move) { StopParticles(); return; }
        if (m_saved && !m_lose)
        {
            m_savedTime += World.Time.FixedDeltaTime;
            // Back toward the kicker it can go in no more (the goals open toward the spot).
            var v = m_ballBody.velocity;
            if (m_savedTime >= SaveDecidedAfter || v.Length() < RestSpeed || v.Z < 0f) m_lose = true;
        }
        if (!m_lose)
        {
            if (m_free) return;
            var op = OperateLogic2.Instance;
            var v = op?.getCurVelocity() ?? Vector3.Zero;
            if (!MathUtil.ApproximatelyEqual(v, Vector3.Zero)) m_ballBody.velocity = v;
            else
            {
                // Path used up: carry on with the last segment's velocity and fall from there.
                m_free = true;
                m_ballBody.useGravity = true;
                m_ballBody.isKinematic = false;
            }
            return;
        }
        m_loseTime += World.Time.FixedDeltaTime;
        if (m_loseTime >= LoseFadeDelay && m_material is not null)
            m_material.color = new Color(1, 1, 1, m_material.color.a * 0.95f);
        if (m_ballBody.velocity.Length() < SlowSpeed) StopParticles();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_lose || m_goal) return;
        var other = collision.gameObject;
        var t = other.tag;
        if (t == "keeper")
        {
            if (m_saved) return;
            // Off his body or gloves it flies on from the touch; in the goal it still counts.
            m_saved = true;
            LoseBy = other;
            m_free = true;
            m_ballBody.useGravity = true;
            m_ballBody.isKinematic = false;
            m_ballBody.velocity = Parried(collision);
            return;
        }
        if (t is not ("wall" or "barrier" or "monster" or "goalFrame")) return;
        m_lose = true;
        // Off the keeper onto the frame or a wall: still his save.
        if (!m_saved) LoseBy = other;
        m_ballBody.useGravity = true;
        m_ballBody.isKinematic = false;
        onShowCrashParticle(collision.contacts.Count > 0 ? collision.contacts[0] : transform.position);
        if (t is "monster" or "barrier")
        {
            // Contacts arrive after the step, when the solver has already bounced the ball: the push and
            // the rebound take the velocity it struck with.
            var v = StruckVelocity(collision);
            other.GetComponent<Monster>()?.OnMonsterDead(v);
            m_ballBody.velocity = MathUtil.Normalized(v) * -BounceBackSpeed;
        }
    }

    // The solver all but stops a ball on a body; a keeper's touch sends it back off the surface it met, with that
    // surface's bounce, and lets a glancing ball run on (into the goal, perhaps).
    private static Vector3 Parried(Collision collision)
    {
        var v = StruckVelocity(collision);
        // The contact's normal, turned to face the ball as it comes in (a swept touch's point lies ahead of it).
        var n = MathUtil.Normalized(collision.Normal);
        float into = Vector3.Dot(v, n);
        if (into > 0f) { n = -n; into = -into; }
        if (into >= 0f) return v;
        float bounce = Math.Clamp(collision.collider.material.bounciness, 0f, 1f);
        var normal = into * n;
        return (v - normal) * ParryGrip - bounce * normal;
    }

    private static Vector3 StruckVelocity(Collision collision)
    {
        var otherBody = collision.collider.attachedRigidbody;
        var otherVelocity = otherBody is { isKinematic: false } ? otherBody.velocity : Vector3.Zero;
        return otherVelocity - collision.relativeVelocity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_lose || m_goal) return;
        var t = other.tag;
        if (t == "goal")
        {
            m_phyMaterial.bounciness = 0.1f;
            m_ballBody.drag = 0.5f;
            m_goal = true;
            m_ballBody.useGravity = true;
            m_ballBody.isKinematic = false;
            onShowCrashParticle(transform.position);
            m_particle?.Stop();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_goal && other.tag == "goal") m_ballBody.velocity = Vector3.Zero;
    }
}
