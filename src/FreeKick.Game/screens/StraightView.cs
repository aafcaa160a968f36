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

    public Text? m_goalText;
    public Text? m_hintText;
    public GoalCloseUp? m_closeUp;
    private float m_flight;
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
    }

    /// <summary>A steered ball entered a goal.</summary>
    public void onGoal()
    {
        if (!m_nextBall.IsEmpty && World.Timers.IsPending(m_nextBall)) return;
        m_goals++;
        SetGoal(true);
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
        if (ball is null || !ball.OpenMove || !ball.CanMove) { m_flight = 0f; return; }
        m_flight += deltaTime;
        if (m_flight < LongestFlight) return;
        // Pressed against something that is not a wall, or flown off where no wall stands.
        m_flight = 0f;
        ball.onInitData();
    }

    private void SetGoal(bool shown)
    {
        if (m_goalText.Alive()) m_goalText.gameObject.SetActive(shown);
    }
}

/// <summary>Beside the straight-shot ball: tells the screen when a ball that was still steered enters a goal.</summary>
public sealed class StraightBallWatch : Behaviour
{
    private BallControl? m_ball;
    private bool m_steered;

    protected override void Awake() => m_ball = GetComponent<BallControl>();

    // Runs before the physics step; the trigger of that step reads the state the ball flew with.
    protected override void FixedUpdate() => m_steered = m_ball is { OpenMove: true, CanMove: true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_steered || other.tag != "goal") return;
        m_steered = false;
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
