/*
 * Builds each level in each window size, projects the goal mouths, the kicker and the ball to
 * screen pixels, and compares them with the window and the HUD rectangles. Levels supplies the
 * level numbers, HudRects the rectangles and Overlap the comparison. Findings are gathered in a
 * list and asserted once at the end, so a single run reports them for all levels instead of
 * stopping at the first. The wide-screen test adds rules for the size of the goal, the room above
 * it and the top of the path.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;
using Xunit.Abstractions;

namespace FreeKick.Game.Tests;

/// <summary>Every goal mouth of every level stays on screen and clear of the HUD, under every camera preset and window shape.</summary>
public sealed class FramingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The last entry is the smallest window the UI names, so a change to that limit is tested
    /// without touching this list.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 720, 1280 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { UiSystem.MinWindowWidth, UiSystem.MinWindowHeight } };

    public static TheoryData<int, int> WideSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    private static List<int> Levels()
    {
        // The table is reached through the static App, so a game must be running. This fixture is
        // disposed on return, before the caller builds one per level.
        using var g = new GameFixture();
        var rows = App.GlobalTable.GetDataById("maps", "maps")!;
        var levels = rows.OfType<JsonObject>().Select(r => (int)r["level"]!).ToList();
        // Past the last row the table starts again: the first map comes back.
        levels.Add(levels.Max() + 1);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_goal_mouth_is_on_screen_and_the_HUD_covers_no_goal_kicker_or_ball(int width, int height)
    {
        var problems = new List<string>();
        int mouths = 0;
        foreach (int level in Levels())
        {
            using var g = new GameFixture(level, width, height);
            var logic = g.Logic;
            var cam = logic.m_camera!;
            var hud = HudRects(g.World);
            var goals = GoalMouth.GoalsOf(logic.CurMap);
            // Without this check a map with no goals would pass, because the loop below would have
            // nothing to look at.
            Assert.NotEmpty(goals);
            // Nor may the HUD hide the kicker or the ball.
            foreach (var (what, body) in new[] { ("the kicker", logic.m_player!.gameObject), ("the ball", logic.CurBall!.gameObject) })
            {
                var box = GoalMouth.DrawnRect(cam, body)!.Value;
                foreach (var (name, h) in hud)
                    if (Overlap(box, h)) problems.Add($"level {level}: {name} {Show(h)} covers {what} {Show(box)}");
            }
            foreach (var goal in goals)
            {
                var r = GoalMouth.ScreenRect(cam, GoalMouth.Corners(goal, logic.BallStartPos)!);
                mouths++;
                string where = $"level {level} camera at {cam.transform.position} {goal.transform.parent?.name}: mouth {Show(r)}";
                output.WriteLine(where);
                // No rectangle means the mouth cannot be projected. It is recorded and skipped,
                // since the checks below need its numbers.
                if (r is not { } m) { problems.Add(where + " behind the camera"); continue; }
                // A mouth that just touches the window's edge still counts as on screen.
                if (m.x < 0 || m.y < 0 || m.max.X > width || m.max.Y > height) problems.Add(where + " leaves the screen");
                foreach (var (name, h) in hud)
                    if (Overlap(m, h)) problems.Add($"{where} under {name} {Show(h)}");
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} of {mouths} mouths:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(WideSizes))]
    public void On_a_wide_screen_every_goal_is_large_with_room_above_and_the_highest_scoring_path_is_in_view(int width, int height)
    {
        var problems = new List<string>();
        foreach (int level in Levels())
        {
            using var g = new GameFixture(level, width, height);
            var logic = g.Logic;
            var cam = logic.m_camera!;
            var hud = HudRects(g.World);
            // The smallest part of the window's width that a mouth must span under this camera
            // preset. A share of 0.25, for example, would ask for 320 of 1280 pixels.
            float share = CameraFit.ShareFor(logic.CameraPreset);
            foreach (var goal in GoalMouth.GoalsOf(logic.CurMap))
            {
                var corners = GoalMouth.Corners(goal, logic.BallStartPos)!;
                var mouth = GoalMouth.ScreenRect(cam, corners)!.Value;
                string where = $"level {level} {goal.transform.parent?.name}";
                if (mouth.width < share * width) problems.Add($"{where}: the mouth spans {mouth.width / width:P1} of the width, less than {share:P0}");
                // Room above the bar: half a metre over the frame's top is still on screen.
                var frame = GoalMouth.DrawnRect(cam, goal.transform.parent!.gameObject)!.Value;
                float top = corners.Max(c => c.Y);
                // Lifts all four corners to half a metre above the highest one, keeping their X
                // and Z, so the space over the whole mouth is tested.
                var above = corners.Select(c => cam.WorldToScreenPoint(c with { Y = top + 0.5f })).ToList();
                // The test for finite values is needed because a comparison with NaN is false, so
                // such a point would otherwise pass as on screen.
                if (above.Any(p => p.Y > height || !float.IsFinite(p.Y)) || frame.max.Y > height) problems.Add($"{where}: no room above the bar");
                // The dots of the drag that aims just under the bar, at the mouth's middle: their top is in view and clear of the HUD.
                var aim = cam.WorldToScreenPoint((corners.Aggregate(Vector3.Zero, (a, c) => a + c) / 4f) with { Y = top - 0.35f }) - g.Drag.StartPos;
                var path = g.Drag.Preview(new Vector3(aim.X, aim.Y, 0)).ToList();
                // The highest point in world units, which is then projected to find where it shows
                // on the screen.
                var apex = path.MaxBy(p => p.Y);
                var s = cam.WorldToScreenPoint(apex);
                if (s.X < 0 || s.X > width || s.Y < 0 || s.Y > height) problems.Add($"{where}: the path's top {apex} is off the screen at {s}");
                foreach (var (name, h) in hud)
                    if (h.Contains(new Vector2(s.X, s.Y))) problems.Add($"{where}: the path's top is under {name}");
            }
            foreach (var (what, body) in new[] { ("the kicker", logic.m_player!.gameObject), ("the ball", logic.CurBall!.gameObject) })
            {
                var box = GoalMouth.DrawnRect(cam, body)!.Value;
                if (box.x < 0 || box.y < 0 || box.max.X > width || box.max.Y > height) problems.Add($"level {level}: {what} leaves the screen {Show(box)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>What the HUD draws over play: every visible graphic of the HUD and the corner menu but the moving hints.</summary>
    internal static List<(string, Rect)> HudRects(World world)
    {
        var view = world.FindFirst<GameView>()!;
        var corner = world.FindFirst<MenuCorner>()!.transform;
        var list = new List<(string, Rect)>();
        foreach (var gr in world.UI.DrawList)
        {
            // A graphic with almost no alpha hides nothing, so it is left out, as is anything
            // outside the two menus.
            if (gr.color.a <= 0.01f || !(Under(gr.transform, view.transform) || Under(gr.transform, corner))) continue;
            if (view.IsTeaching(gr.transform)) continue;
            list.Add((gr.gameObject.name, gr.GetComponent<RectTransform>()!.rect));
        }
        return list;
    }

    /// <summary>
    /// Walks up the parents from t, starting with t itself, so the root counts as under itself.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and one starting there are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.max.X && b.x < a.max.X && a.y < b.max.Y && b.y < a.max.Y;

    private static string Show(Rect? r) => r is { } m ? $"({m.x:0},{m.y:0})-({m.max.X:0},{m.max.Y:0})" : "none";
}
