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
    private readonly HashSet<GoalControl> m_scored = new();
    private GoalControl? m_lastGoal;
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
        if (goals < m_seenGoals) { m_seenGoals = goals; m_scored.Clear(); } // a new level counts from zero
        if (goals == m_seenGoals) return;
        m_seenGoals = goals;
        // The net that took this goal is the one to look at.
        foreach (var goal in GoalMouth.GoalsOf(logic.CurMap))
            if (goal.Scored && m_scored.Add(goal)) m_lastGoal = goal;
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
        if (App.GameLogic2 is { } logic && m_lastGoal.Alive()) Choose(logic, m_lastGoal);
        float leg = 0.4f * seconds;
        m_camera.speed = 1f / leg;
        App.EventManager.emit("ontest1", 1);
        m_back = World.Timers.Once(0.5f * seconds, m_backAction);
        m_end = World.Timers.Once(seconds, m_endAction);
        return true;
    }

    /// <summary>
    /// The close-up of the goal just scored from a place with a clear view of its mouth: the designed placement when
    /// nothing stands in it, else the first of a ring of places in front of the goal (straight on, then more to the
    /// sides and higher) from which no wall, barrier or defender hides the mouth. The distance fits the camera's view.
    /// </summary>
    private void Choose(GameLogic2 logic, GoalControl goal)
    {
        if (m_camera is null || GoalMouth.Corners(goal, logic.BallStartPos) is not { } c) return;
        var cam = m_camera.GetComponent<FreeKick.Engine.Rendering.Camera>();
        if (cam is null) return;
        var mid = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
        var targets = new List<Vector3> { mid };
        foreach (var corner in c) targets.Add(Vector3.Lerp(mid, corner, 0.8f));
        var designed = m_finalPos;
        if (Clear(designed, targets, goal) && MathF.Abs(mid.X) < 1f && cam.fieldOfView >= 50f)
        {
            m_camera.finalPos = m_finalPos;
            m_camera.finalAngle = m_finalAngle;
            return;
        }
        float aspect = (float)World.Screen.width / Math.Max(1, World.Screen.height);
        float tanH = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathUtil.Deg2Rad) * MathF.Max(1f, aspect);
        float width = c.Max(p => p.X) - c.Min(p => p.X);
        float dist = Math.Clamp(width / 0.55f / 2f / MathF.Max(0.05f, tanH), 4f, 60f);
        // Straight out of the mouth, towards the ball's side.
        var outward = logic.BallStartPos - mid;
        float baseYaw = MathF.Atan2(outward.X, outward.Z);
        Vector3? best = null;
        foreach (float lift in new[] { 8f, 16f, 26f })
        foreach (float turn in new[] { 0f, -15f, 15f, -30f, 30f, -45f, 45f })
        {
            float yaw = baseYaw + turn * MathUtil.Deg2Rad, e = lift * MathUtil.Deg2Rad;
            var pos = mid + new Vector3(MathF.Sin(yaw) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(yaw) * MathF.Cos(e)) * dist;
            if (!Clear(pos, targets, goal)) continue;
            best = pos;
            break;
        }
        var at = best ?? mid + new Vector3(MathF.Sin(baseYaw), 0.45f, MathF.Cos(baseYaw)) * dist;
        var look = mid - at;
        float pitch = -MathF.Atan2(look.Y, MathF.Sqrt(look.X * look.X + look.Z * look.Z)) * MathUtil.Rad2Deg;
        float heading = MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg;
        m_camera.finalPos = at;
        m_camera.finalAngle = new Vector3(pitch, heading, 0);
    }

    /// <summary>Nothing solid but the goal itself between the place and each point of the mouth.</summary>
    private bool Clear(Vector3 from, List<Vector3> targets, GoalControl goal)
    {
        var root = goal.transform.parent ?? goal.transform;
        foreach (var t in targets)
        {
            var d = t - from;
            float len = d.Length();
            if (len < 1e-3f) continue;
            if (!World.Physics.Raycast(new Ray(from, d / len), out var hit, len, ~(1 << PhysicsLayers.AimBoard | 1 << PhysicsLayers.BallOnSpot | 1 << PhysicsLayers.BallInPlay | 1 << PhysicsLayers.BallPenetrating))) continue;
            var h = hit.collider.transform;
            bool own = false;
            for (var p = h; p is not null; p = p.parent) if (p == root) { own = true; break; }
            if (!own) return false;
        }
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
