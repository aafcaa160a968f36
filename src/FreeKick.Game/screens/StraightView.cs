using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The straight shots' screen: the hint, a "Goal!" notice, the camera's close-up on a goal, and the next ball
/// a couple of seconds later (the mode itself never puts the ball back after a goal). A ball that neither
/// scores nor meets a wall is put back too, so the mode never ends up stuck.
/// </summary>
public sealed class StraightView : UIWindow
{
    /// <summary>Seconds from a goal to the next ball.</summary>
    public const float NextBallDelay = 2f;
    /// <summary>Longest steered flight before the ball counts as lost.</summary>
    public const float LongestFlight = 4f;
    /// <summary>Seconds a steered ball may stay pressed against something that is not a wall (a barrier, a defender).</summary>
    public const float LongestPress = 1f;

    public Text? m_goalText;
    public Text? m_hintText;
    public Text? m_goalCount;
    public GoalCloseUp? m_closeUp;
    private float m_flight;
    private float m_pressed;
    private Vector3 m_lastPos;
    private TimerHandle m_nextBall;
    private readonly Action m_nextBallAction;
    private int m_goals;

    public StraightView() => m_nextBallAction = NextBall;

    /// <summary>Goals scored since the scene started.</summary>
    public int Goals => m_goals;
    public bool GoalShown => m_goalText.Alive() && m_goalText.gameObject.activeSelf;

    public override void onInit()
    {
        windowID = enWinID.WI_StraightView;
        windowType = enWinType.WT_Normal;
        base.onInit();
    }

    protected override void Start()
    {
        if (!m_closeUp.Alive()) m_closeUp = World.FindFirst<GoalCloseUp>();
        SetGoal(false);
        ShowGoals();
    }

    private void ShowGoals()
    {
        if (m_goalCount.Alive()) m_goalCount.SetKey("straight.goals", ("goals", m_goals));
    }

    /// <summary>A steered ball entered a goal.</summary>
    public void onGoal()
    {
        if (!m_nextBall.IsEmpty && World.Timers.IsPending(m_nextBall)) return;
        m_goals++;
        SetGoal(true);
        ShowGoals();
        m_closeUp?.Play(NextBallDelay);
        m_nextBall = World.Timers.Once(NextBallDelay, m_nextBallAction);
    }

    private void NextBall()
    {
        m_nextBall = default;
        SetGoal(false);
        App.GameLogic?.Ball?.onInitData();
    }

    protected override void Update()
    {
        var ball = App.GameLogic?.Ball;
        if (ball is null || !ball.OpenMove || !ball.CanMove)
        {
            m_flight = 0f;
            m_pressed = 0f;
            if (ball is not null) m_lastPos = ball.transform.position;
            return;
        }
        m_flight += deltaTime;
        // Steered against a barrier or a defender it keeps pushing and hardly moves: as after a wall, it goes back.
        var p = ball.transform.position;
        bool stalled = Vector3.Distance(p, m_lastPos) < 0.25f * (App.OperateLogic?.Speed ?? 22f) * deltaTime;
        m_lastPos = p;
        m_pressed = stalled && deltaTime > 0f ? m_pressed + deltaTime : 0f;
        if (m_flight < LongestFlight && m_pressed < LongestPress) return;
        // Pressed against something that is not a wall (its contact was told), or flown off where no wall stands.
        if (m_pressed < LongestPress) App.UIManager?.addTips(GameMessages.FailText(null));
        m_flight = 0f;
        m_pressed = 0f;
        ball.onInitData();
    }

    private void SetGoal(bool shown)
    {
        if (m_goalText.Alive()) m_goalText.gameObject.SetActive(shown);
    }
}

/// <summary>
/// Beside the straight-shot ball: tells the screen when a ball that was still steered enters a goal (or what stopped
/// it: a wall, the keeper's "Saved!"), and lets a scored ball settle in the net (its sounds are the ball's own sound
/// behaviour).
/// </summary>
public sealed class StraightBallWatch : Behaviour
{
    /// <summary>Linear drag of a ball that has scored, so it settles in the net.</summary>
    public float m_goalDrag = 1.5f;
    private BallControl? m_ball;
    private Rigidbody? m_body;
    private bool m_steered;
    private bool m_open;
    private bool m_gravity;
    private float m_drag;

    protected override void Awake()
    {
        m_ball = GetComponent<BallControl>();
        m_body = GetComponent<Rigidbody>();
        if (m_body is not null) (m_gravity, m_drag) = (m_body.useGravity, m_body.drag);
    }

    // Runs before the physics step; the trigger of that step reads the state the ball flew with.
    protected override void FixedUpdate()
    {
        bool open = m_ball is { OpenMove: true };
        // Back on its spot: the ball flies as the scene made it again.
        if (!open && m_open && m_body is not null) (m_body.useGravity, m_body.drag) = (m_gravity, m_drag);
        if (!open) m_told = false;
        m_open = open;
        m_steered = m_ball is { OpenMove: true, CanMove: true };
    }

    // A miss says what stopped it, once a flight, as the curved shots do.
    private bool m_told;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_told || !m_steered) return;
        var struck = collision.gameObject;
        for (var t = struck.transform; t is not null && struck.tag is not ("wall" or "barrier" or "monster" or "keeper"); t = t.parent) struck = t.gameObject;
        if (struck.tag is not ("wall" or "barrier" or "monster" or "keeper")) return;
        m_told = true;
        App.UIManager?.addTips(GameMessages.FailText(struck));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_steered || other.tag != "goal") return;
        m_steered = false;
        // Steering has stopped for good: the ball drops into the net instead of floating about in it.
        if (m_body is not null) (m_body.useGravity, m_body.drag) = (true, m_goalDrag);
        // The ball's own sound behaviour plays the net and the cheer.
        if (App.UIManager?.getWindow(enWinID.WI_StraightView) is StraightView view) view.onGoal();
    }
}

/// <summary>Backspace leaves play for the title screen.</summary>
public sealed class TitleKey : Behaviour
{
    protected override void Update()
    {
        if (World.Input.UseKey("backspace")) World.RequestScene(GameBoot.TitleScene);
    }
}
