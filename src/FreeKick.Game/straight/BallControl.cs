using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The straight-shot ball: released, it flies at a constant speed in the direction of its launch velocity plus a
/// spin that grows every physics step. A wall (or the keeper) stops the steering and puts it back on its spot a second later;
/// the goal stops the steering for good.
/// </summary>
public sealed class BallControl : Behaviour
{
    private const float WallResetDelay = 1f;

    private Vector3 m_reverse = Vector3.Zero;
    private Vector3 m_startVelocity = Vector3.Zero;
    private Vector3 m_curVelocity = Vector3.Zero;
    private bool m_openMove = false;
    private Rigidbody? m_ballBody;
    private bool m_canMove = true;
    private Vector3 m_startPos;

    public bool OpenMove => m_openMove;
    public bool CanMove => m_canMove;
    public Vector3 Reverse => m_reverse;
    public Vector3 StartVelocity => m_startVelocity;
    public Vector3 CurVelocity => m_curVelocity;
    public Vector3 StartPos => m_startPos;
    public Rigidbody? Body => m_ballBody;

    protected override void Awake()
    {
        m_ballBody = GetComponent<Rigidbody>();
        if (m_ballBody is null) World.Log.Error($"ball '{name}' has no rigid body; it cannot fly");
        m_startPos = transform.position;
    }

    protected override void Start() => onInitData();

    /// <summary>Back on the spot, at rest.</summary>
    public void onInitData()
    {
        m_openMove = false;
        m_canMove = true;
        transform.position = m_startPos;
        m_curVelocity = Vector3.Zero;
        m_reverse = Vector3.Zero;
        m_startVelocity = Vector3.Zero;
        if (m_ballBody is null) return;
        m_ballBody.velocity = Vector3.Zero;
        m_ballBody.angularVelocity = Vector3.Zero;
        m_ballBody.isKinematic = true;
    }

    public void SetStartVelocity(Vector3 v)
    {
        if (m_openMove) return;
        m_startVelocity = v;
    }

    public void setOpen(bool b)
    {
        // A release with no launch velocity (the ball was put back while the finger was down) would fly
        // the ball sideways on spin alone, or leave it hanging in flight: it stays on its spot.
        if (!m_openMove && m_startVelocity == Vector3.Zero) return;
        if (m_ballBody is not null) m_ballBody.isKinematic = false;
        m_reverse = App.OperateLogic?.StartReverse ?? Vector3.Zero;
        m_openMove = b;
    }

    protected override void FixedUpdate()
    {
        if (!m_openMove || !m_canMove || m_ballBody is null || App.OperateLogic is not { } operate) return;
        m_reverse += operate.getReversVelocity(1);
        m_curVelocity = m_reverse + m_startVelocity;
        var v = MathUtil.Normalized(m_curVelocity) * operate.Speed;
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) m_ballBody.velocity = v;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!m_canMove) return;
        var struck = collision.gameObject;
        var parent = struck.transform.parent;
        World.Log.Info("-----name:" + (parent is not null ? parent.gameObject.name : "(no parent) " + struck.name));
        // The keeper ends a shot as a wall does.
        if (struck.tag is not ("wall" or "keeper")) return;
        m_canMove = false;
        World.Timers.Once(WallResetDelay, onInitData);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag == "goal") m_canMove = false;
    }
}
