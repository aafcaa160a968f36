/*
 * Checks that the aiming board, made of colliders on layer 8, catches the aims a clamped drag can
 * produce and does not stop the ball. The maps table supplies the levels: one is picked per city
 * value, one test proves that the picks cover the camera of every level, and the sweep probes each
 * pick at four window sizes. The other tests look at the board's place in the scene, its collision
 * settings and a real shot.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class AimBoardTests
{
    /// <summary>The first level of each camera preset the shipped level table uses, so a new preset or row is swept too.</summary>
    internal static IEnumerable<int> OneLevelPerPreset()
    {
        var text = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "Json", "maps.json"));
        var rows = System.Text.Json.Nodes.JsonNode.Parse(text)!["maps"]!.AsArray();
        // Rows with the same city count as one preset, and the lowest level stands for it.
        return rows.Select(r => (level: (int)r!["level"]!, city: (int)r!["city"]!))
            .GroupBy(r => r.city).Select(g => g.Min(r => r.level)).Order();
    }

    public static TheoryData<int, int, int> PresetsAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var level in OneLevelPerPreset())
            foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1080, 1920), (1280, 720) })
                data.Add(level, w, h);
        return data;
    }

    [Fact]
    public void Every_level_of_the_table_plays_a_camera_the_sweep_covers()
    {
        static (Vector3, Quaternion, float) CameraAt(int level)
        {
            using var g = new GameFixture(level: level);
            var cam = Camera.Main(g.World)!;
            // Only plain values leave the method, so the fixture can be disposed before they are
            // compared.
            return (cam.transform.position, cam.transform.rotation, cam.fieldOfView);
        }
        var swept = OneLevelPerPreset().Select(CameraAt).ToList();
        var text = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "Json", "maps.json"));
        var levels = System.Text.Json.Nodes.JsonNode.Parse(text)!["maps"]!.AsArray().Select(r => (int)r!["level"]!).ToList();
        // A short or empty table would let the loop below pass while proving little.
        Assert.True(levels.Count >= 30, $"{levels.Count} levels");
        // Position, rotation and field of view must match exactly, with no tolerance.
        foreach (var level in levels)
            Assert.True(swept.Contains(CameraAt(level)), $"level {level} plays a camera the sweep does not cover");
    }

    [Theory]
    [MemberData(nameof(PresetsAndSizes))]
    public void Every_aim_point_of_the_clamped_drag_range_hits_the_aiming_board(int level, int width, int height)
    {
        using var g = new GameFixture(level: level, width: width, height: height);
        var start = g.Drag.StartPos;
        // The pointer stays in the window, so a drag spans at most one window width either way; its height is clamped.
        float x0 = start.X - width, x1 = start.X + width;
        float y0 = start.Y + g.Drag.MinDis, y1 = start.Y + g.Drag.MaxDis;
        // Misses are gathered first, so a failure tells how many there are and where they begin.
        var misses = new List<Vector2>();
        void Probe(float x, float y)
        {
            if (!g.Drag.AimHit(new Vector3(x, y, 0), out _)) misses.Add(new Vector2(x, y));
        }
        // Every pixel of the range's edge, every fourth inside.
        for (float x = x0; x <= x1; x++) { Probe(x, y0); Probe(x, y1); }
        for (float y = y0; y <= y1; y++) { Probe(x0, y); Probe(x1, y); }
        // At a width of 540 this takes 271 columns instead of 1081, which keeps the sweep
        // affordable.
        for (float x = x0; x <= x1; x += 4)
            for (float y = y0; y <= y1; y += 4) Probe(x, y);
        Assert.True(misses.Count == 0, $"{misses.Count} aim points miss the board, first {misses.FirstOrDefault()}");
    }

    [Fact]
    public void The_board_is_in_the_scene_only_and_touches_nothing()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentStore.DefaultRoot(), "Prefab", "maps"), "*.json"))
            Assert.DoesNotContain("\"layer\": 8", File.ReadAllText(file));
        using var g = new GameFixture();
        var board = g.World.Roots.SelectMany(r => r.gameObject.GetComponentsInChildren<Collider>()).Where(c => c.gameObject.layer == 8);
        Assert.All(board, c => Assert.Equal("AimSurface", c.transform.parent!.gameObject.name));
        // The loop takes in layer 8 itself, so board colliders ignore each other as well.
        for (int layer = 0; layer < 32; layer++) Assert.True(g.World.Physics.GetIgnoreLayerCollision(8, layer));
    }

    [Theory]
    [InlineData(1, 300, 140)]  // wide of the goal
    [InlineData(16, 0, 300)]   // high over the bar of the small goal, under the high camera
    public void A_shot_past_the_goal_flies_through_the_board(int level, float dx, float dy)
    {
        using var g = new GameFixture(level: level);
        // Held from before the kick, so the check is on the kicked ball even if CurBall changes.
        var ball = g.Logic.CurBall!;
        g.Shoot(dx, dy);
        var last = g.Drag.pointList[^1];
        g.Seconds(4);
        // A ball held up by the board would not get more than one unit beyond the path's last
        // point.
        Assert.True(ball.transform.position.Z > last.Z + 1, $"the ball stopped at {ball.transform.position}, short of the path's end {last}");
    }
}
