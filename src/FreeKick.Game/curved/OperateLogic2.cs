using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The curved-shot drag logic: turns the drag into an aim point, casts it onto the aiming surface and
/// samples a quadratic Bezier path from the ball to the target, one point per fixed step of flight.
/// </summary>
public sealed class OperateLogic2 : EventEmitter
{
    private const float ReferenceHeight = 1280f;
    // The drag's anchor as designed: this far above the screen's middle, in pixels of the reference screen.
    private const float AnchorLift = 150f;
    // Wider than 16:9 the framing is bound by the height and must set the goal lower to make it wide: the drag
    // reaches lower by this share of the width past 16:9.
    private const float WideReach = 0.25f;
    private const int AimLayerMask = 1 << PhysicsLayers.AimBoard;

    private static OperateLogic2? _instance { get => GameSession.CurrentOrNull?.OperateLogic2; set => GameSession.Current.OperateLogic2 = value; }
    private float m_speed = 20f;
    private Vector3 m_startPos = new(0, 100, 0);
    private float m_drapRate = 1f;
    private Vector3 m_drapV = Vector3.Zero;
    private float m_maxDis = 500f;
    private float m_minDis = -50f;
    private Vector3 m_ballTargetPos = Vector3.Zero;
    private int m_count = 0;
    private int m_curCount = 0;
    public List<Vector3> pointList = new();
    private float m_frame = 0f;
    private Vector3 m_bezierPoint = Vector3.Zero;
    private float m_bezierRateY = 0.25f;
    private float m_bezierRateX = 0.12f;
    private float m_limitbezierX = 42f;
    // Bounds as designed for the reference screen, kept so a resized window can be rescaled.
    private float _maxDisDesign;
    private float _minDisDesign;
    private int _screenVersion = -1;
    // Screen pixels per reference pixel: every pixel distance of the aim scales by it, so a drag of the same share
    // of the window gives the same shot at every size.
    private float _scale = 1f;
    // The path as the dots showed it in the last drawn frame: a release flies this, never a path not yet shown.
    private readonly List<Vector3> m_shownPath = new();
    private bool m_hasShownPath;
    private bool m_pathChanged;

    public static OperateLogic2? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = World.CurrentOrNull?.FindFirst<OperateLogic2>();
            return _instance;
        }
    }

    public Vector3 StartPos { get { FitScreenIfResized(); return m_startPos; } }
    public Vector3 DrapV => m_drapV;
    public Vector3 BallTargetPos => m_ballTargetPos;
    public int Count => m_count;
    public float MaxDis => m_maxDis;
    public float MinDis => m_minDis;
    /// <summary>How much the last drag bends the path sideways: 0 straight, 1 the full bend (its sideways drag at the limit or past it).</summary>
    public float Bend => Math.Clamp(MathF.Abs(m_drapV.X) / m_limitbezierX, 0f, 1f);
    /// <summary>Screen pixels per pixel of the 540x960 reference screen, as the aim uses them.</summary>
    public float AimScale { get { FitScreenIfResized(); return _scale; } }

    protected override void Awake()
    {
        on("onDrapStart", onDrapStart);
        on("onDrapMove", onDrapMove);
        on("onDrapEnd", onDrapEnd);
        on("onDrapCancel", onDrapCancel);
        _maxDisDesign = m_maxDis;
        _minDisDesign = m_minDis;
        FitScreen();
    }

    protected override void Start() => initData();

    // The window can be resized; the anchor and the bounds follow the screen.
    protected override void Update() => FitScreenIfResized();

    // Input is handled before the frame's updates: a press in the frame of a resize must see the new screen too.
    private void FitScreenIfResized()
    {
        if (_screenVersion != World.Screen.Version) FitScreen();
    }

    // After every move of the frame and before the frame is drawn: the dots show the latest path.
    protected override void LateUpdate()
    {
        if (!m_pathChanged) return;
        m_pathChanged = false;
        App.GameLogic2?.createMarkPoint(pointList);
        App.GameLogic2?.createGhostPoint(pointList);
        m_shownPath.Clear();
        m_shownPath.AddRange(pointList);
        m_hasShownPath = true;
    }

    private void FitScreen()
    {
        _screenVersion = World.Screen.Version;
        _scale = World.UI.Scale;
        // The bounds were designed on a 1280-pixel-high screen; the reference screen is 960 high.
        float height = UiSystem.ReferenceHeight * _scale;
        m_maxDis = _maxDisDesign / ReferenceHeight * height;
        float extra = MathF.Max(0f, World.Screen.width - World.Screen.height * 16f / 9f);
        m_minDis = _minDisDesign / ReferenceHeight * height - extra * WideReach;
        setStartPos();
    }

    private void setStartPos() =>
        m_startPos = new Vector3(World.Screen.width / 2, World.Screen.height / 2 + AnchorLift * _scale, 0);

    private void initData()
    {
        m_curCount = 0;
        pointList.Clear();
        m_ballTargetPos = Vector3.Zero;
        m_frame = World.Time.FixedDeltaTime;
    }

    public void onDrapStart(object? obj)
    {
        initData();
        m_hasShownPath = false;
        m_pathChanged = false;
    }

    public void onDrapMove(object? obj)
    {
        FitScreenIfResized();
        SetDrag(obj is Vector3 v ? v : Vector3.Zero);
        emit("onMoveTs", m_startPos + m_drapV);
        BuildPath();
        m_pathChanged = true;
    }

    public void onDrapEnd(object? obj)
    {
        // A finger that moved and lifted within one frame: the last move was never drawn.
        if (m_hasShownPath && m_shownPath.Count > 0)
        {
            pointList.Clear();
            pointList.AddRange(m_shownPath);
            m_count = pointList.Count - 1;
            m_ballTargetPos = pointList[^1];
        }
        else BuildPath();
        m_pathChanged = false;
        App.GameLogic2?.onShootBall();
    }

    /// <summary>A drag called off: its path and dots go, nothing is shot.</summary>
    public void onDrapCancel(object? obj)
    {
        initData();
        m_hasShownPath = false;
        m_pathChanged = false;
        App.GameLogic2?.createMarkPoint(pointList);
    }

    // Only the vertical drag is bounded.
    private void SetDrag(Vector3 d)
    {
        float y = d.Y >= m_maxDis ? m_maxDis : d.Y > m_minDis ? d.Y : m_minDis;
        m_drapV = new Vector3(d.X, y, d.Z) * m_drapRate;
    }

    private void BuildPath()
    {
        get3DTouchPos();
        setCount(m_ballTargetPos);
        setPointList();
    }

    /// <summary>The path a drag vector would give, sending nothing (the level tools aim with it). The list is this
    /// logic's own and is rebuilt by the next drag or preview.</summary>
    public List<Vector3> Preview(Vector3 drag)
    {
        initData();
        SetDrag(drag);
        BuildPath();
        return pointList;
    }

    /// <summary>The path to a given target, as a drag would build it (tests and tools).</summary>
    internal void PathTo(Vector3 target)
    {
        m_ballTargetPos = target;
        setCount(target);
        setPointList();
    }

    private void get3DTouchPos()
    {
        if (AimHit(m_startPos + m_drapV, out var point)) m_ballTargetPos = point;
    }

    /// <summary>Where the aim ray through a screen point meets the aiming board, if it does.</summary>
    internal bool AimHit(Vector3 screenPoint, out Vector3 point)
    {
        point = default;
        var cam = Camera.Main(World);
        if (cam is null) return false;
        if (!World.Physics.Raycast(cam.ScreenPointToRay(screenPoint), out var hit, float.PositiveInfinity, AimLayerMask)) return false;
        point = hit.point;
        return true;
    }

    private static Vector3 BallStart => App.GameLogic2?.BallStartPos ?? Vector3.Zero;

    private void setCount(Vector3 targetPos)
    {
        float n = Vector3.Distance(BallStart, targetPos) / m_speed / m_frame;
        m_count = float.IsFinite(n) ? (int)n : 0;
    }

    private void setPointList()
    {
        pointList.Clear();
        var s = BallStart;
        var t = m_ballTargetPos;
        var m = (s + t) * 0.5f;
        float chord = Vector3.Distance(s, t);
        // The bend counts reference pixels of sideways drag.
        float dx = m_drapV.X / _scale;
        float side = MathF.Abs(dx) < m_limitbezierX ? -dx : dx >= 0 ? -m_limitbezierX : m_limitbezierX;
        m_bezierPoint = new Vector3(m.X + side * m_bezierRateX, m.Y + chord * m_bezierRateY, m.Z);
        if (m_count < 0) return;
        // Closer than one step: the only point is the start, never the NaN of 0 x (1 / 0).
        if (m_count == 0) { pointList.Add(s); return; }
        float step = 1f / m_count;
        for (int i = 0; i <= m_count; i++) pointList.Add(Bezier(s, m_bezierPoint, t, step * i));
    }

    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        var a = u * p0 + t * p1;
        var b = u * p1 + t * p2;
        return u * a + t * b;
    }

    /// <summary>The velocity that carries the ball from its current path point to the next; zero when the path is used up.</summary>
    public Vector3 getCurVelocity()
    {
        if (m_curCount > pointList.Count - 2) return Vector3.Zero;
        var seg = pointList[m_curCount + 1] - pointList[m_curCount];
        float len = seg.Length();
        m_curCount++;
        return MathUtil.Normalized(seg) * (len / m_frame);
    }
}
