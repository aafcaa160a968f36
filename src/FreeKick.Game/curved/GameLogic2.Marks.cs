using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

// The dots of the aimed path and the fainter ones of the flight past its end, reused from row to row.
public sealed partial class GameLogic2
{
    /// <summary>Shows one dot at each position, reusing the dots of earlier rows: a drag frame makes nothing new.</summary>
    public void createMarkPoint(List<Vector3> list)
    {
        if (m_markPre is null || m_marks is null) { ClearMarks(); return; }
        DestroyStrayMarks();
        ShowRow(m_dots, m_markPre, m_marks, list, ref m_dotsShown);
    }

    // One copy of the template at each position, reusing the copies of earlier rows; the rest of the last row goes.
    private void ShowRow(List<GameObject> dots, GameObject template, Transform parent, List<Vector3> points, ref int shown)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (i == dots.Count) dots.Add(World.Instantiate(template, parent));
            // A dot template may remove its copies itself (the Mark behaviour): make a new one then.
            else if (!dots[i].Alive()) dots[i] = World.Instantiate(template, parent);
            var dot = dots[i];
            dot.transform.position = points[i];
            dot.SetActive(true);
        }
        HideRow(dots, points.Count, ref shown);
    }

    private static void HideRow(List<GameObject> dots, int count, ref int shown)
    {
        for (int i = count; i < shown; i++) if (dots[i].Alive()) dots[i].SetActive(false);
        shown = count;
    }

    /// <summary>The dots on screen now, in path order.</summary>
    public int ShownDotCount => m_dotsShown;
    public Vector3 ShownDot(int i) => m_dots[i].transform.position;

    /// <summary>The fainter dots on screen now: the free flight past the path's end, in order.</summary>
    public int ShownGhostCount => m_ghostsShown;
    public Vector3 ShownGhost(int i) => m_ghosts[i].transform.position;

    /// <summary>
    /// Shows where the ball goes on after <paramref name="path"/> when the path ends short of the goal line: its free
    /// flight with the ball's own step, gravity and drag, up to the line (the keeper's answer is not shown).
    /// </summary>
    public void createGhostPoint(List<Vector3> path)
    {
        if (m_ghostPre is null || m_ghostParent is null) { HideRow(m_ghosts, 0, ref m_ghostsShown); return; }
        var body = m_curBall?.Body;
        // In free flight the ball has no drag (a reset sets none); on the grass its rolling resistance slows it.
        GhostFlight.Continue(path, World.Time.FixedDeltaTime, World.Physics.gravity, 0f, GoalLineZ(), m_ballStartPos.Y,
            body?.rollingResistance ?? 0f, m_ghostPath);
        ShowRow(m_ghosts, m_ghostPre, m_ghostParent, m_ghostPath, ref m_ghostsShown);
    }

    /// <summary>The plane of the goal line: the front of the nearest goal mouth of the map.</summary>
    private float GoalLineZ()
    {
        if (ReferenceEquals(m_lineOf, m_curMap)) return m_lineZ;
        m_lineOf = m_curMap;
        m_lineZ = float.PositiveInfinity;
        if (!m_curMap.Alive()) return m_lineZ;
        foreach (var goal in m_curMap.GetComponentsInChildren<GoalControl>())
        {
            if (goal.GetComponent<BoxCollider>() is not { } box) continue;
            var size = goal.transform.lossyScale * box.size;
            var front = goal.transform.TransformPoint(box.center).Z - MathF.Abs(size.Z) / 2;
            m_lineZ = MathF.Min(m_lineZ, front);
        }
        return m_lineZ;
    }

    private void ClearMarks()
    {
        HideRow(m_dots, 0, ref m_dotsShown);
        HideRow(m_ghosts, 0, ref m_ghostsShown);
        DestroyStrayMarks();
    }

    // Anything else filed under the marks goes with the old row.
    private void DestroyStrayMarks()
    {
        if (m_marks is null || m_marks.childCount <= m_dots.Count) return;
        for (int i = 0; i < m_marks.childCount; i++)
        {
            var child = m_marks.GetChild(i).gameObject;
            if (!m_dots.Contains(child)) World.Destroy(child);
        }
    }
}
