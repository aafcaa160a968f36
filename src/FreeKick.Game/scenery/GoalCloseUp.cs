using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Drives the scripted camera: on a goal it asks for the close-up ("ontest1" 1), then back ("ontest2" 2), then
/// lets go ("ontest1" 0) and puts the camera back exactly where it was, before the next ball. In the curved
/// shots it watches the goal count itself and fits the move in before the next ball is readied.
/// </summary>
public sealed class GoalCloseUp : Behaviour
{
    // The curved shots ready the next ball this long after the drag ends.
    private const float CurvedNextBall = 2.5f;
    private const float Margin = 0.1f;

    /// <summary>Watch the curved shots' goal count (the straight shots call <see cref="Play"/> themselves).</summary>
    public bool m_curved;
    /// <summary>Shortest close-up worth playing; a later goal plays none.</summary>
    public float m_shortest = 0.8f;
    /// <summary>Close-up placement given to a camera that comes without one (the curved scene's camera).</summary>
    public Vector3 m_finalPos = new(0, 2.6f, -8.5f);
    public Vector3 m_finalAngle = new(8, 0, 0);

    private camera? m_camera;
    private Vector3 m_restorePos;
    private Quaternion m_restoreRot;
    private bool m_playing;
    private int m_seenGoals;
    private double m_kickAt = double.NaN;
    private TimerHandle m_back, m_end;
    private readonly Action m_backAction, m_endAction;

    public GoalCloseUp()
    {
        m_backAction = Back;
        m_endAction = End;
    }

    public bool Playing => m_playing;
    public camera? Camera => m_camera;

    protected override void Start()
    {
        var main = FreeKick.Engine.Rendering.Camera.Main(World);
        if (main is null) return;
        m_camera = main.GetComponent<camera>();
        if (m_camera is null)
        {
            m_camera = main.gameObject.AddComponent<camera>();
            m_camera.finalPos = m_finalPos;
            m_camera.finalAngle = m_finalAngle;
        }
        // A timed blend: the move takes a known time, so it can end before the next ball.
        m_camera.type2 = 2;
        if (m_curved) App.EventManager.on("onDrapEnd", onDrapEnd);
    }

    public void onDrapEnd(object? obj) => m_kickAt = World.Time.GameTime;

    protected override void Update()
    {
        if (!m_curved || App.GameLogic2 is not { } logic) return;
        int goals = logic.CurGoalCount;
        if (goals < m_seenGoals) m_seenGoals = goals; // a new level counts from zero
        if (goals == m_seenGoals) return;
        m_seenGoals = goals;
        if (double.IsNaN(m_kickAt)) return;
        Play((float)(m_kickAt + CurvedNextBall - World.Time.GameTime) - Margin);
    }

    /// <summary>Plays a close-up that is over, camera back in place, within <paramref name="seconds"/>.</summary>
    public bool Play(float seconds)
    {
        if (m_playing || m_camera is null || !m_camera.IsAlive || !(seconds >= m_shortest)) return false;
        m_playing = true;
        var t = m_camera.transform;
        m_restorePos = t.position;
        m_restoreRot = t.localRotation;
        // The placement in force now (a level's preset) is where the camera comes back to.
        m_camera.startPos = m_restorePos;
        m_camera.startAngle = t.localEulerAngles;
        float leg = 0.4f * seconds;
        m_camera.speed = 1f / leg;
        App.EventManager.emit("ontest1", 1);
        m_back = World.Timers.Once(0.5f * seconds, m_backAction);
        m_end = World.Timers.Once(seconds, m_endAction);
        return true;
    }

    private void Back() => App.EventManager.emit("ontest2", 2);

    private void End()
    {
        m_playing = false;
        App.EventManager.emit("ontest1", 0);
        if (m_camera is null || !m_camera.IsAlive) return;
        // The blend ends within a float step of the placement; the next ball gets it exactly.
        m_camera.transform.position = m_restorePos;
        m_camera.transform.localRotation = m_restoreRot;
    }

    protected override void OnDestroy()
    {
        World.Timers.Cancel(m_back);
        World.Timers.Cancel(m_end);
    }
}
