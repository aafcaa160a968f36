using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Framing for a window wider than the reference screen, where the preset view shows the goal small at the top of a
/// screen of empty grass. The camera is pulled back along the line from the goals through its preset place (so the
/// goals keep the look they have from there), tilted to centre what matters and narrowed to fit it: the ball, the
/// kicker, every goal with room above its bar, and the path that lifts the ball just under the bar, all on screen
/// and clear of the HUD, with the goal mouths inside the aim's vertical reach. Of the pull-backs that make every mouth
/// span its share of the width (a quarter behind the ball, 15 % on the high and far cameras) the nearest is taken.
/// A screen whose preset view already gives the share keeps it untouched.
/// </summary>
public sealed class CameraFit
{
    public const float BehindBallShare = 0.25f, HighShare = 0.15f;
    // The fit aims a little past the share it must give, so the goal reads well and the check holds with room.
    private const float Aim = 0.05f;
    // What the fit measures and what the drawn frame shows differ by a hair: it keeps this much past the share.
    private const float Hold = 0.004f;
    private const float MaxPullBack = 150f, Step = 1f, BarRoom = 0.6f, UnderBar = 0.35f;
    private const float MinRise = 2f * MathUtil.Deg2Rad, RiseStep = 1f * MathUtil.Deg2Rad, LowerCost = 3f, ShortCost = 8f;
    private const float EdgeMargin = 8f, HudMargin = 4f;

    private GameObject? _map;
    private Vector3 _basePos;
    private Quaternion _baseRot;
    private float _baseFov;
    private Camera? _cam;

    /// <summary>The share of the width every mouth must span on this preset.</summary>
    public static float ShareFor(int preset) => preset == 0 ? BehindBallShare : HighShare;

    /// <summary>Puts the camera back where the level's preset placed it (after a fit for another screen).</summary>
    public void Restore(Camera cam, GameObject? map)
    {
        if (!ReferenceEquals(cam, _cam) || !ReferenceEquals(map, _map))
        {
            // A new map: the level controller has just placed the camera by its preset.
            if (!ReferenceEquals(cam, _cam)) _baseFov = cam.fieldOfView;
            _cam = cam;
            _map = map;
            _basePos = cam.transform.position;
            _baseRot = cam.transform.localRotation;
            cam.fieldOfView = _baseFov;
            return;
        }
        cam.transform.position = _basePos;
        cam.transform.localRotation = _baseRot;
        cam.fieldOfView = _baseFov;
    }

    /// <summary>
    /// Frames the level for a wide screen; false (camera untouched) on a screen no wider than the reference, or when
    /// the preset view already gives every mouth its share.
    /// </summary>
    public static bool FitWide(Camera cam, GameLogic2 logic, IReadOnlyList<GoalControl> goals, List<Rect> hud, float w, float h, float scale,
        float aimLow, float aimHigh, Func<Vector3, Vector3, Vector3?> aimTarget)
    {
        float aspect = w / h;
        if (cam.fitAspect <= 0f || !(aspect > cam.fitAspect) || goals.Count == 0) return false;
        float target = ShareFor(logic.CameraPreset);
        var mouths = new List<Vector3[]>();
        var aims = new List<Vector3>();
        var points = new List<Vector3>();
        var groups = new List<(int from, int to, bool path)>();
        void Group(IEnumerable<Vector3> ps, bool path = false)
        {
            int from = points.Count;
            points.AddRange(ps);
            if (points.Count > from) groups.Add((from, points.Count, path));
        }
        var covers = hud.Select(r => (r, true)).ToList();
        var start = logic.BallStartPos;
        var centre = Vector3.Zero;
        foreach (var goal in goals)
        {
            if (!goal.Alive() || GoalMouth.Corners(goal, start) is not { } c) continue;
            mouths.Add(c);
            var mid = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
            centre += mid;
            float top = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            var frame = Corners(goal.transform.parent?.gameObject ?? goal.gameObject);
            float frameTop = frame.Count > 0 ? frame.Max(p => p.Y) : top;
            // The goal with room above its bar.
            Group(frame.Concat(c).Concat(c.Select(p => p with { Y = MathF.Max(frameTop, top) + BarRoom })));
            aims.Add(mid with { Y = top - UnderBar });
        }
        if (mouths.Count == 0) return false;
        centre /= mouths.Count;
        if (logic.CurBall is { } ball) Group(Corners(ball.gameObject));
        if (logic.m_player is { } kicker) Group(Corners(kicker.gameObject));
        int fixedPoints = points.Count, fixedGroups = groups.Count;
        // The highest paths that still score, as the camera at pos would draw them: aimed just under each bar.
        void Paths(Vector3 pos)
        {
            points.RemoveRange(fixedPoints, points.Count - fixedPoints);
            groups.RemoveRange(fixedGroups, groups.Count - fixedGroups);
            foreach (var a in aims)
            {
                if (aimTarget(pos, a) is not { } t) continue;
                float chord = Vector3.Distance(start, t);
                var control = (start + t) * 0.5f + new Vector3(0, chord * 0.25f, 0);
                var path = new Vector3[21];
                for (int i = 0; i < path.Length; i++) path[i] = OperateLogic2.Bezier(start, control, t, i / 20f);
                Group(path, path: true);
            }
        }

        var basePos = cam.transform.position;
        var baseEuler = cam.transform.localEulerAngles;
        float baseTan = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathUtil.Deg2Rad);
        float edge = EdgeMargin * scale, pad = HudMargin * scale;
        var baseRot = MathUtil.FromEuler(baseEuler);
        Paths(basePos);
        if (MinShare(mouths, basePos, baseRot, baseTan, w, h) >= target
            && Check(points, groups, mouths, covers, basePos, Quaternion.Inverse(baseRot), baseTan, w, h, edge, pad, aimLow, aimHigh) == Fault.None)
            return false;

        // Pulled back along the line from the goals, and lowered from the preset's height angle step by step: from far
        // away a lower eye sees the length of the pitch less foreshortened, so a small goal can be wider.
        var from = basePos - centre;
        float reach = MathF.Sqrt(from.X * from.X + from.Z * from.Z);
        float yaw = MathF.Atan2(from.X, from.Z);
        float rise = MathF.Atan2(from.Y, reach);
        // The cheapest view that gives every mouth its share: each metre pulled back costs one, each degree lower than
        // the preset three, falling short of the aimed share eight.
        (Vector3 pos, float pitch, float tan, float share)? best = null, pick = null;
        float pickCost = float.PositiveInfinity;
        for (float e = rise; e >= MinRise - 1e-4f; e -= RiseStep)
        {
            float lower = (rise - e) * MathUtil.Rad2Deg * LowerCost;
            if (lower >= pickCost) break;
            for (float d = 0f; d <= MaxPullBack && d + lower < pickCost; d += Step)
            {
                float dist = from.Length() + d;
                var pos = centre + new Vector3(MathF.Sin(yaw) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(yaw) * MathF.Cos(e)) * dist;
                Paths(pos);
                // Sideways to the middle of what must show: a goal off to one side gets the width it needs.
                pos.X = Middle(points, pos, Pitch(points, pos));
                Paths(pos);
                if (Frame(points, groups, mouths, covers, pos, w, h, edge, pad, aimLow, aimHigh) is not { } f) continue;
                float share = MinShare(mouths, pos, MathUtil.FromEuler(new Vector3(f.pitch, baseEuler.Y, baseEuler.Z)), f.tan, w, h);
                if (best is null || share > best.Value.share) best = (pos, f.pitch, f.tan, share);
                if (share < target + Hold) continue;
                float cost = d + lower + (share < target + Aim ? ShortCost : 0f);
                if (cost < pickCost) { pickCost = cost; pick = (pos, f.pitch, f.tan, share); }
                if (share >= target + Aim) break;
            }
        }
        // No view gives the share: the one that comes closest.
        if ((pick ?? best) is not { } chosen) return false;
        cam.transform.position = chosen.pos;
        cam.transform.localEulerAngles = new Vector3(chosen.pitch, baseEuler.Y, baseEuler.Z);
        cam.fieldOfView = 2f * MathF.Atan(chosen.tan) * MathUtil.Rad2Deg;
        cam.viewScale = 1f;
        return true;
    }

    /// <summary>The tilt (degrees, down positive) that puts the points' highest and lowest directions evenly about the view's middle.</summary>
    private static float Pitch(List<Vector3> points, Vector3 pos)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in points)
        {
            float flat = MathF.Sqrt((p.X - pos.X) * (p.X - pos.X) + (p.Z - pos.Z) * (p.Z - pos.Z));
            float a = MathF.Atan2(p.Y - pos.Y, MathF.Max(0.5f, flat));
            lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
        }
        return -(lo + hi) * 0.5f * MathUtil.Rad2Deg;
    }

    /// <summary>The camera's x that puts the points' leftmost and rightmost directions evenly about the view's middle.</summary>
    private static float Middle(List<Vector3> points, Vector3 pos, float pitch)
    {
        var inv = Quaternion.Inverse(MathUtil.FromEuler(new Vector3(pitch, 0, 0)));
        float lo = points.Min(p => p.X), hi = points.Max(p => p.X);
        for (int i = 0; i < 16; i++)
        {
            float x = (lo + hi) * 0.5f;
            float left = float.MaxValue, right = float.MinValue;
            foreach (var p in points)
            {
                var l = Vector3.Transform(p - (pos with { X = x }), inv);
                if (l.Z <= 0.3f) return pos.X;
                left = MathF.Min(left, l.X / l.Z); right = MathF.Max(right, l.X / l.Z);
            }
            // Too far right of the middle: the view must move right.
            if (left + right > 0f) lo = x; else hi = x;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The tilt that centres the points and the narrowest view that holds them clear of the edges, the HUD and the aim's reach.</summary>
    private static (float pitch, float tan)? Frame(List<Vector3> points, List<(int from, int to, bool path)> groups, List<Vector3[]> mouths,
        List<(Rect r, bool paths)> hud, Vector3 pos, float w, float h, float edge, float pad, float aimLow, float aimHigh)
    {
        foreach (var p in points)
            if ((p.X - pos.X) * (p.X - pos.X) + (p.Z - pos.Z) * (p.Z - pos.Z) < 0.25f) return null;
        float pitch = Pitch(points, pos);
        var rot = MathUtil.FromEuler(new Vector3(pitch, 0, 0));
        var inv = Quaternion.Inverse(rot);
        float aspect = w / h;
        float mx = 1f - 2f * edge / w, my = 1f - 2f * edge / h;
        float need = 0f;
        foreach (var p in points)
        {
            var l = Vector3.Transform(p - pos, inv);
            if (l.Z <= 0.3f) return null;
            need = MathF.Max(need, MathF.Max(MathF.Abs(l.Y / l.Z) / my, MathF.Abs(l.X / l.Z) / (aspect * mx)));
        }
        // Widen by small steps until nothing is under the HUD; every mouth must be in reach of the aim.
        for (int i = 0; i < 40; i++, need *= 1.02f)
        {
            switch (Check(points, groups, mouths, hud, pos, inv, need, w, h, 0f, pad, aimLow, aimHigh))
            {
                case Fault.None: return (pitch, need);
                case Fault.OutOfReach: return null;
            }
        }
        return null;
    }

    private enum Fault { None, OffScreen, UnderHud, OutOfReach }

    /// <summary>What keeps a view from framing the level: a point off the screen, a group under the HUD, a mouth out of the aim's reach.</summary>
    private static Fault Check(List<Vector3> points, List<(int from, int to, bool path)> groups, List<Vector3[]> mouths, List<(Rect r, bool paths)> hud,
        Vector3 pos, Quaternion inv, float tan, float w, float h, float edge, float pad, float aimLow, float aimHigh)
    {
        foreach (var p in points)
            if (Vector3.Transform(p - pos, inv).Z <= 0.3f) return Fault.OffScreen;
        foreach (var (from, to, path) in groups)
        {
            var r = Project(points, from, to, pos, inv, tan, w, h);
            if (edge > 0f && (r.x < edge || r.y < edge || r.max.X > w - edge || r.max.Y > h - edge)) return Fault.OffScreen;
            foreach (var (hr, paths) in hud)
                if ((paths || !path) && r.x < hr.max.X + pad && hr.x - pad < r.max.X && r.y < hr.max.Y + pad && hr.y - pad < r.max.Y) return Fault.UnderHud;
        }
        foreach (var m in mouths)
        {
            // The aim must reach all of the mouth: the path drops into a goal from above, so it is aimed low in the mouth.
            var r = Project(m, 0, m.Length, pos, inv, tan, w, h);
            if (r.y + r.height * 0.25f < aimLow || r.max.Y > aimHigh) return Fault.OutOfReach;
        }
        return Fault.None;
    }

    private static Rect Project(IReadOnlyList<Vector3> points, int from, int to, Vector3 pos, Quaternion inv, float tan, float w, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float aspect = w / h;
        for (int i = from; i < to; i++)
        {
            var l = Vector3.Transform(points[i] - pos, inv);
            float x = (l.X / (l.Z * tan * aspect) + 1f) * 0.5f * w, y = (l.Y / (l.Z * tan) + 1f) * 0.5f * h;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static float MinShare(List<Vector3[]> mouths, Vector3 pos, Quaternion rot, float tan, float w, float h)
    {
        var inv = Quaternion.Inverse(rot);
        float least = float.MaxValue;
        foreach (var m in mouths)
        {
            for (int i = 0; i < m.Length; i++)
                if (Vector3.Transform(m[i] - pos, inv).Z <= 0.3f) return 0f;
            least = MathF.Min(least, Project(m, 0, m.Length, pos, inv, tan, w, h).width / w);
        }
        return least;
    }

    /// <summary>The world corners of every shape drawn for an object (each a unit primitive under its transform).</summary>
    internal static List<Vector3> Corners(GameObject root)
    {
        var corners = new List<Vector3>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var m = r.transform.localToWorldMatrix;
            for (int c = 0; c < 8; c++)
                corners.Add(Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m));
        }
        return corners;
    }
}
