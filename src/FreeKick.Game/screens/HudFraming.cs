using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Widens the camera's fitted view just enough that every goal mouth of the map is on screen and clear of the HUD
/// (its panels and the corner menu); a map whose goals are already clear keeps its framing exactly. A window wider
/// than the reference screen is framed anew for each level instead (<see cref="CameraFit"/>).
/// </summary>
internal sealed class HudFraming
{
    private const float MaxViewScale = 1.8f, ViewStep = 0.01f;
    private const float EdgeMargin = 2f, HudMargin = 4f;

    private readonly GameView _view;
    private int _screenVersion = -1;
    private readonly CameraFit _wideFit = new();

    /// <summary>The level is framed for a window wider than the reference screen.</summary>
    public bool Wide { get; private set; }

    public HudFraming(GameView view) => _view = view;

    private World World => _view.World;

    /// <summary>The screen changed size since the last fit.</summary>
    public bool ScreenChanged => _screenVersion != World.Screen.Version;

    public void Fit(GameLogic2 logic, IReadOnlyList<GoalControl> goals)
    {
        _screenVersion = World.Screen.Version;
        var cam = logic.m_camera;
        if (cam is null) return;
        cam.viewScale = 1f;
        Wide = false;
        _wideFit.Restore(cam, logic.CurMap);
        float w = World.Screen.width, h = World.Screen.height;
        if (w < 2 || h < 2) return;
        Wide = App.OperateLogic2 is { } aim && CameraFit.FitWide(cam, logic, goals, FixedHudRects(withPrompt: false), w, h, World.UI.Scale,
            aim.StartPos.Y + aim.MinDis, aim.StartPos.Y + aim.MaxDis, AimTarget);
        if (Wide) return;
        var mouths = new List<Vector3[]>();
        foreach (var goal in goals)
        {
            if (!goal.Alive() || GoalMouth.Corners(goal, logic.BallStartPos) is not { } corners) continue;
            var points = corners.Select(c => cam.WorldToScreenPoint(c)).ToArray();
            if (points.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y))) mouths.Add(points);
        }
        if (mouths.Count == 0) return;
        float s = World.UI.Scale, edge = EdgeMargin, pad = HudMargin * s;
        var hud = FixedHudRects();
        var centre = new Vector2(w / 2f, h / 2f);
        // A wider view draws every point nearer the middle by the same factor.
        for (float v = 1f; v < MaxViewScale; v += ViewStep)
        {
            if (mouths.All(m => Clear(Around(m, centre, v), w, h, edge, pad, hud))) { cam.viewScale = v; return; }
        }
        cam.viewScale = MaxViewScale;
    }

    /// <summary>Where an aim ray from <paramref name="eye"/> through <paramref name="through"/> meets the aiming board.</summary>
    private Vector3? AimTarget(Vector3 eye, Vector3 through)
    {
        var dir = through - eye;
        if (dir.LengthSquared() < 1e-8f) return null;
        return World.Physics.Raycast(new Ray(eye, Vector3.Normalize(dir)), out var hit, float.PositiveInfinity, 1 << PhysicsLayers.AimBoard) ? hit.point : null;
    }

    private static Rect Around(Vector3[] points, Vector2 centre, float v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            float x = centre.X + (p.X - centre.X) / v, y = centre.Y + (p.Y - centre.Y) / v;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Clear(Rect m, float w, float h, float edge, float pad, List<Rect> hud)
    {
        if (m.x < edge || m.y < edge || m.max.X > w - edge || m.max.Y > h - edge) return false;
        foreach (var r in hud)
            if (m.x < r.max.X + pad && r.x - pad < m.max.X && m.y < r.max.Y + pad && r.y - pad < m.max.Y) return false;
        return true;
    }

    /// <summary>
    /// What stays on screen over play: the HUD's panels (not the moving hints or the teaching words, which come and
    /// go) and the corner menu's buttons.
    /// </summary>
    private List<Rect> FixedHudRects(bool withPrompt = true)
    {
        var list = new List<Rect>();
        void Add(Transform root)
        {
            foreach (var g in root.gameObject.GetComponentsInChildren<Graphic>())
            {
                if (!g.gameObject.activeInHierarchy || g.color.a <= 0.01f || _view.IsTeaching(g.transform) || Under(g.transform, _view.m_teach)) continue;
                // The start prompt goes at the first touch; it moves aside when the framing needs its place.
                if (!withPrompt && Under(g.transform, _view.m_startBtn)) continue;
                if (g.GetComponent<RectTransform>() is { } rt) list.Add(rt.rect);
            }
        }
        Add(_view.transform);
        if (World.FindFirst<MenuCorner>() is { } corner) Add(corner.transform);
        return list;
    }

    private static bool Under(Transform t, GameObject? root)
    {
        if (!root.Alive()) return false;
        for (var p = t; p is not null; p = p.parent) if (p == root.transform) return true;
        return false;
    }
}
