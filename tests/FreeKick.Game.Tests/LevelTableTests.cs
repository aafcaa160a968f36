using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Broken rows of the level table: a clear log line, the documented fallback, and the game keeps running.</summary>
public class LevelTableTests
{
    private static Dictionary<string, string> Maps(string rows) => new() { ["Json/maps.json"] = "{\"maps\": [" + rows + "]}" };

    [Theory]
    // city outside 1..3: logged, first camera preset
    [InlineData("{\"level\": 1, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 7}", "map_02", 0, "\"city\" must be 1 to 3", 1)]
    // path missing or mistyped: logged, first map with one goal, the level is kept
    [InlineData("{\"level\": 1, \"count\": 3, \"city\": 2}", "map_01", 1, "\"path\" is missing", 1)]
    [InlineData("{\"level\": 1, \"path\": 5, \"count\": 3, \"city\": 2}", "map_01", 1, "\"path\" is missing", 1)]
    // a path that leaves the content root, or names nothing: logged, first map
    [InlineData("{\"level\": 1, \"path\": \"../../etc/passwd\", \"count\": 2, \"city\": 3}", "map_01", 2, "names no template", 1)]
    [InlineData("{\"level\": 1, \"path\": \"Prefab/maps/nowhere\", \"count\": 2, \"city\": 3}", "map_01", 2, "names no template", 1)]
    // count mistyped reads 0: the first valid goal passes
    [InlineData("{\"level\": 1, \"path\": \"Prefab/maps/map_03\", \"count\": \"many\", \"city\": 1}", "map_03", 0, null, 0)]
    public void A_broken_row_falls_back_and_play_goes_on(string row, string map, int preset, string? logged, int goals)
    {
        using var g = new GameFixture(contentOverrides: Maps(row));
        Assert.Equal(map, g.Logic.CurMap?.name);
        Assert.Equal(goals, g.Logic.GoalCount);
        float[] heights = [4.5f, 7f, 7f];
        Assert.Equal(heights[preset], Camera.Main(g.World)!.transform.position.Y, 3);
        if (logged is null) Assert.Empty(g.Errors);
        else Assert.Contains(g.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.Equal(1, g.Progress.curLevel);
    }

    [Theory]
    [InlineData("{\"maps\": []}", GameBoot.CurvedScene, "the \"maps\" table holds no levels")]
    [InlineData("{}", GameBoot.CurvedScene, "the \"maps\" table holds no levels")]
    [InlineData("{\"levels\": [{\"level\": 1}]}", GameBoot.CurvedScene, "the \"maps\" table holds no levels")]
    [InlineData("{\"maps\": []}", GameBoot.StraightScene, "the \"maps\" table holds no rows")]
    [InlineData("{}", GameBoot.StraightScene, "the \"maps\" table holds no rows")]
    public void A_table_without_levels_is_one_line_and_the_first_map_plays(string table, string scene, string line)
    {
        using var g = new GameFixture(scene: scene, contentOverrides: new Dictionary<string, string> { ["Json/maps.json"] = table });
        Assert.StartsWith(line, Assert.Single(g.Errors), StringComparison.Ordinal);
        var map = scene == GameBoot.CurvedScene ? g.Logic.CurMap : App.GameLogic!.NextMap;
        Assert.Equal("map_01", map?.name);
        if (scene != GameBoot.CurvedScene) return;
        // one goal passes it, and the next level, having no row either, says nothing more
        g.Shoot(-12, 92);
        g.Seconds(4f);
        Assert.Equal("map_01", g.Logic.CurMap?.name);
        Assert.Single(g.Errors);
        // The pass and the three stars of a shot without a miss.
        Assert.Equal(225, g.Progress.coin);
    }

    [Fact]
    public void Running_out_of_rows_goes_back_to_level_one_on_the_first_map_with_the_camera_its_row_names()
    {
        using var g = new GameFixture(level: 99);
        Assert.Equal("map_01", g.Logic.CurMap?.name);
        Assert.Equal(1, g.Progress.curLevel);
        Assert.Equal(1, g.Prefs.GetInt("curLevel"));
        Assert.Equal(99, g.Progress.realityLevel);
        // Level 1's row asks for camera 1: the map comes back framed as it was made.
        Assert.Equal(4.5f, Camera.Main(g.World)!.transform.position.Y, 3);
    }

    [Fact]
    public void Out_of_rows_with_no_first_row_the_camera_falls_back_to_preset_two()
    {
        using var g = new GameFixture(level: 2, contentOverrides: Maps("{\"level\": 5, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}"));
        Assert.Equal("map_01", g.Logic.CurMap?.name);
        Assert.Equal(7f, Camera.Main(g.World)!.transform.position.Y, 3);
    }

    [Fact]
    public void The_first_of_two_rows_for_a_level_wins()
    {
        using var g = new GameFixture(contentOverrides: Maps(
            "{\"level\": 1, \"path\": \"Prefab/maps/map_04\", \"count\": 2, \"city\": 1}, {\"level\": 1, \"path\": \"Prefab/maps/map_05\", \"count\": 1, \"city\": 2}"));
        Assert.Equal("map_04", g.Logic.CurMap?.name);
        Assert.Equal(2, g.Logic.GoalCount);
    }

    [Fact]
    public void A_broken_map_file_is_logged_and_the_first_map_is_played()
    {
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string>
        {
            ["Json/maps.json"] = "{\"maps\": [{\"level\": 1, \"path\": \"Prefab/maps/map_02\", \"count\": 1, \"city\": 1}]}",
            ["Prefab/maps/map_02.json"] = "{\"name\": \"map_02\", \"children\": [{\"components\": [{\"type\": \"NoSuchThing\"}]}]}",
        });
        Assert.Contains(g.Errors, e => e.Contains("Prefab/maps/map_02", StringComparison.Ordinal));
        Assert.Equal("map_01", g.Logic.CurMap?.name);
    }
}
