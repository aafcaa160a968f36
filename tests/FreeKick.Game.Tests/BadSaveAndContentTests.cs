/*
 * Runs the real game through GameFixture on a seeded save or on replaced content files, then
 * checks the state in play, the stored values and the logged errors together. Bad counters and
 * list counts go in through the seed callback, before the game loads its progress. Bad content
 * goes in as a dictionary from path to JSON, built by MapWith and Inert. Where the damage sits in
 * map_02, WinLevelOne has to pass level 1 first, since that pass is what makes the game load the
 * next map.
 */
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>A damaged save and hostile content in the real game: bounded reads, saturating counters, cycles and absurd numbers survived.</summary>
public class BadSaveAndContentTests
{
    /// <summary>A winning drag of level 1.</summary>
    private static void WinLevelOne(GameFixture g)
    {
        // The wait has to cover the flight, the goal and the change of level, because callers read
        // the new level and the stored values straight after.
        g.Shoot(-12, 92);
        g.Seconds(4f);
    }

    /// <summary>
    /// With no elements given, skinsList still reads 1 long, from the element 0 that the test seeds
    /// itself, while showKeyLevelList reads 3 long without any stored element.
    /// </summary>
    public static TheoryData<string, int, int[], int> HugeCounts() => new()
    {
        // the list key, its claimed count, the elements present, how long the list reads after loading
        { "skinsList", 10_000_000, [], 1 },
        { "skinsList", 2_000_000_000, [3], 1 },
        { "skinsList", int.MaxValue, [4, 5], 2 },
        { "showKeyLevelList", 10_000_000, [], 3 },
        // below the sane maximum, but more than the save holds
        { "skinsList", 5_000, [6], 1 },
        { "showKeyLevelList", 40, [], 3 },
    };

    [Theory]
    [MemberData(nameof(HugeCounts))]
    public void A_stored_count_larger_than_the_save_is_logged_read_as_far_as_it_goes_and_not_written_back(string key, int claimed, int[] present, int reads)
    {
        using var g = new GameFixture(seed: p =>
        {
            // an empty skin list would save the whole record, key list included, before the key list is read
            p.SetInt("skinsListIntList", 1);
            p.SetInt("skinsListIntList0", 1);
            // Written after the healthy skin list, so for skinsList it replaces the count of 1 and
            // leaves element 0 in place unless present overwrites it.
            p.SetInt(key + "IntList", claimed);
            for (int i = 0; i < present.Length; i++) p.SetInt(key + "IntList" + i, present[i]);
        });
        var list = key == "skinsList" ? g.Progress.skinsList : g.Progress.showKeyLevelList;
        Assert.Equal(reads, list.Count);
        if (present.Length > 0) Assert.Equal(present, list);
        // The stored count must be the length really read, so the next load no longer meets the
        // false claim.
        Assert.Equal(reads, g.Prefs.GetInt(key + "IntList"));
        // Writing the list back at its claimed length would store millions of keys; the bound of
        // 100 catches that.
        Assert.True(g.Prefs.Count < 100, $"{g.Prefs.Count} keys stored");
        Assert.Single(g.Errors, e => e.Contains($"\"{key}IntList\" claims {claimed}", StringComparison.Ordinal));
    }

    [Fact]
    public void Coins_and_levels_stop_at_the_largest_int_instead_of_wrapping()
    {
        // The coins start 47 below int.MaxValue (2,147,483,647), so a reward above 47 would wrap
        // to a negative number. The level counter is already at the top, where a single step would
        // wrap.
        using var g = new GameFixture(seed: p => { p.SetInt("coin", 2_147_483_600); p.SetInt("realityLevel", int.MaxValue); });
        WinLevelOne(g);
        Assert.Equal((2, int.MaxValue, int.MaxValue), (g.Progress.curLevel, g.Progress.realityLevel, g.Progress.coin));
        Assert.Equal((int.MaxValue, int.MaxValue), (g.Prefs.GetInt("coin"), g.Prefs.GetInt("realityLevel")));
        // The lower end holds as well: 10 above the minimum less 50 would wrap to a large positive
        // number, and must stop at int.MinValue.
        g.Progress.coin = int.MinValue + 10;
        g.Progress.onCoinMinus(50);
        Assert.Equal(int.MinValue, g.Progress.coin);
    }

    /// <summary>
    /// Takes the map as the game ships it and appends the children to its root, so the level stays
    /// playable around the damage. The map needs a "children" array already.
    /// </summary>
    private static string MapWith(string map, params string[] children)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentStore.DefaultRoot(), "Prefab", "maps", map + ".json")))!.AsObject();
        foreach (var c in children) root["children"]!.AsArray().Add(JsonNode.Parse(c));
        return root.ToJsonString();
    }

    /// <summary>
    /// An object that draws in another file by a template reference in a component field, not by an
    /// include. Doubled braces are the holes here; single ones are plain JSON.
    /// </summary>
    private static string Inert(string name, string template) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "GoalControl", "m_particle2": { "template": "{{template}}" } } ] }""";

    public static TheoryData<string, string[]> MapCycles() => new()
    {
        { "the next map refers to itself", ["Prefab/maps/map_02"] },
        { "through two figures", ["Prefab/maps/map_02", "Prefab/figures/loop_a", "Prefab/figures/loop_b"] },
    };

    [Theory]
    [MemberData(nameof(MapCycles))]
    public void A_template_cycle_in_the_next_map_costs_neither_the_pass_nor_the_game(string what, string[] chain)
    {
        // The modulo closes the ring. With one file, 1 % 1 is 0 and map_02 names itself; with
        // three, map_02 names loop_a, loop_a names loop_b, and loop_b (3 % 3 = 0) names map_02
        // again.
        var files = new Dictionary<string, string> { ["Prefab/maps/map_02.json"] = MapWith("map_02", Inert("Loop", chain[1 % chain.Length])) };
        for (int i = 1; i < chain.Length; i++) files[chain[i] + ".json"] = Inert("Loop" + i, chain[(i + 1) % chain.Length]);
        using var g = new GameFixture(contentOverrides: files);
        WinLevelOne(g);
        Assert.Equal("map_02", g.Logic.CurMap?.name);
        Assert.Equal(2, g.Prefs.GetInt("curLevel"));
        // One line for the whole cycle, naming every file in it, not one line per file visited.
        var line = Assert.Single(g.Errors);
        foreach (var f in chain) Assert.Contains(f, line);
        Assert.Contains("cycle", line, StringComparison.Ordinal);
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
        Assert.True(what.Length > 0, what);
    }

    [Fact]
    public void A_next_map_with_an_include_chain_thousands_deep_is_one_line_and_the_first_map_plays()
    {
        var files = new Dictionary<string, string> { ["Prefab/maps/map_02.json"] = MapWith("map_02", """{ "include": "Prefab/deep/c0" }""") };
        // Files c0 to c2999 each include the next and the last is a plain object, so this chain is
        // no cycle: it is the depth limit of 64 that must stop it.
        for (int i = 0; i < 3000; i++)
            files[$"Prefab/deep/c{i}.json"] = i == 2999 ? """{ "name": "end" }""" : $$"""{ "include": "Prefab/deep/c{{i + 1}}" }""";
        using var g = new GameFixture(contentOverrides: files);
        WinLevelOne(g);
        Assert.Equal(2, g.Prefs.GetInt("curLevel"));
        // Progress has moved on to level 2 although the first map is the one in play: the failed
        // load does not take the pass back.
        Assert.Equal("map_01", g.Logic.CurMap?.name);
        Assert.Single(g.Errors, e => e.StartsWith("template Prefab/maps/map_02: a chain of includes and template references deeper than 64 files", StringComparison.Ordinal));
        Assert.Single(g.Errors, e => e.Contains("playing Prefab/maps/map_01", StringComparison.Ordinal));
        Assert.Equal(2, g.Errors.Count());
        Assert.Equal(KickStage.IDLE, GlobalData.CurKickState);
    }

    [Fact]
    public void Absurd_numbers_in_a_map_are_refused_by_name_and_the_level_still_plays_and_passes()
    {
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string>
        {
            ["Prefab/maps/map_01.json"] = MapWith("map_01",
                """{ "name": "Far", "position": [1e39, 0, 0], "components": [ { "type": "BoxCollider", "size": [3e38, 1, 1] } ] }""",
                """{ "name": "Heavy", "position": [0, -50, 0], "components": [ { "type": "Rigidbody", "mass": 1e39 }, { "type": "SphereCollider", "radius": 0 } ] }"""),
        });
        // The damaged map is the first one, so its errors are logged by the time the fixture is
        // ready, before any shot.
        var errors = g.Errors.ToList();
        // One error per field. 1e39 is beyond the float range (about 3.4e38), whereas 3e38 fits in
        // a float and is refused all the same, as is a radius of 0.
        Assert.Equal(4, errors.Count);
        foreach (var field in new[] { "\"position\"", "\"size\"", "\"mass\"", "\"radius\"" })
            Assert.Single(errors, e => e.StartsWith("Prefab/maps/map_01: " + field, StringComparison.Ordinal));
        WinLevelOne(g);
        Assert.Equal(2, g.Progress.curLevel);
    }
}
