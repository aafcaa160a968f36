using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The straight-shot drag logic: a drag vector becomes a launch velocity (against the drag) and a spin that
/// bends the flight back, step by step; it can step that motion ahead for the preview dots.
/// </summary>
public sealed class OperateLogic : EventEmitter
{
    private static OperateLogic? _instance { get => GameSession.CurrentOrNull?.OperateLogic; set => GameSession.Current.OperateLogic = value; }
    private float m_speed = 22f;
#pragma warning disable CS0414 // declared and zeroed, never read
    private Vector3 m_speedV = Vector3.Zero;
#pragma warning restore CS0414
    private Vector3 m_operateDir = Vector3.Zero;
    private float m_speedRate_x = 1f;
    private Vector3 m_speedV_x = Vector3.Zero;
    private float m_limitSpeedV_x = 100f;
    private Vector3 m_speedV_z = 150f * Vector3.UnitZ;
    private float m_reverseRate = 2.5f;
    private float m_limitReverse = 250f;
    private Vector3 m_startReverse = Vector3.Zero;
    private float m_limitTouchMoveDistance = 140f;
    private float m_fixedTime = 0.02f;

    public static OperateLogic? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = World.CurrentOrNull?.FindFirst<OperateLogic>();
            return _instance;
        }
    }

    public float Speed => m_speed;
    public Vector3 OperateDir => m_operateDir;
    public Vector3 StartReverse => m_startReverse;
    /// <summary>The sideways part of the last launch velocity.</summary>
    public Vector3 SpeedVX => m_speedV_x;

    protected override void Awake() => on("onStartDrag", onStartDrag);

    public void onStartDrag(object? obj)
    {
        var p = obj is Vector3 v0 ? Finite(v0) : Vector3.Zero;
        float x = p.X;
        if (MathF.Abs(x) > m_limitTouchMoveDistance) x = x > 0 ? m_limitTouchMoveDistance : -m_limitTouchMoveDistance;
        m_operateDir = new Vector3(x, p.Y, p.Z);
        var v = m_operateDir * m_speedRate_x;
        if (MathF.Abs(v.X) > m_limitSpeedV_x) v.X = v.X > 0 ? m_limitSpeedV_x : -m_limitSpeedV_x;
        m_speedV_x = -v;
        emit("onSetBallSpeed", m_speedV_x + m_speedV_z);
    }

    // A payload that is not a number in every component counts as no drag: nothing non-finite may reach the ball.
    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);

    /// <summary>The spin accumulated over <paramref name="frame"/> physics steps, x bounded.</summary>
    public Vector3 getReversVelocity(int frame)
    {
        var r = m_operateDir * m_fixedTime * m_reverseRate * frame;
        if (MathF.Abs(r.X) >= m_limitReverse) r.X = r.X > 0 ? m_limitReverse : -m_limitReverse;
        return r;
    }

    /// <summary>Where a ball launched at <paramref name="pos"/> with <paramref name="speed"/> is after every <paramref name="frame"/> steps, <paramref name="count"/> times.</summary>
    public List<Vector3> GetMarkPointPosList(int count, int frame, Vector3 speed, Vector3 pos)
    {
        var list = new List<Vector3>(Math.Max(0, count));
        var p = pos;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            for (int j = 1; j <= frame; j++)
            {
                var u = MathUtil.Normalized(m_startReverse + getReversVelocity(n + j) + speed);
                p += u * m_speed * m_fixedTime;
            }
            list.Add(p);
            n += Math.Max(0, frame);
        }
        return list;
    }
}
