/*
 * Exercises the JSON table store against small tables written to a temporary content root. A test
 * makes a TestWorld, touches GlobalTable.Instance (or App.GlobalTable, the same object), then
 * looks tables and rows up and compares the logged errors word for word. The first touch loads the
 * tables and logs the broken one, so tests that care only about later messages restart the log
 * capture after it. The shipped level table is checked separately, in a world with default
 * options.
 */
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class TableStoreTests
{
    /// <summary>
    /// The maps table mixes array, string, object and empty-named members so that one file serves
    /// the different lookup cases. The broken table is cut off in mid-array, the list table has an
    /// array as its root, and zeta must load in spite of the broken one.
    /// </summary>
    private static TestWorld Fixture() => new(new Dictionary<string, string>
    {
        ["Json/maps.json"] = """{ "maps": [ { "level": 1 }, { "level": 2 } ], "name": "x", "obj": {}, "": [ 9 ] }""",
        ["Json/broken.json"] = """{ "maps": [ """,
        ["Json/list.json"] = "[1, 2]",
        ["Json/zeta.json"] = """{ "z": [ 1 ] }""",
    });

    [Fact]
    public void A_broken_file_is_logged_and_the_other_tables_load()
    {
        using var t = Fixture();
        var store = App.GlobalTable;

        Assert.Same(store, GlobalTable.Instance);
        // TestWorld starts capturing before the store is first touched, so the load error is in
        // the list. Only the start of the message is compared, because the rest is the parser's
        // own wording.
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("table Json/broken is not valid JSON: ", error);
        Assert.Null(store.GetTable("broken"));
        Assert.NotNull(store.GetTable("zeta"));
        Assert.IsType<JsonArray>(store.GetTable("list"));

        var maps = store.GetDataById("maps", "maps");
        Assert.NotNull(maps);
        Assert.Equal(2, maps.Count);
        // Repeated lookups hand out the same array instance, so a caller that changes it changes
        // the table.
        Assert.Same(maps, store.GetDataById("maps", "maps"));

        // The broken file registers nothing, so asking for it is an unknown table.
        Assert.Null(store.GetDataById("broken", "maps"));
        // Last() is needed because the load error for the same file is still in the capture.
        Assert.Equal("Error Table => brokenIs Not Have", t.Errors.Last());
    }

    [Fact]
    public void An_unknown_table_is_logged_with_the_name_touching_Is()
    {
        using var t = Fixture();
        _ = GlobalTable.Instance;
        // Touching Instance above has already loaded the tables and logged the broken file.
        // Restarting the capture here drops that entry, leaving only what the lookups log.
        t.World.Log.StartCapture();

        Assert.Null(GlobalTable.Instance.GetDataById("levels", "maps"));
        Assert.Null(GlobalTable.Instance.GetTable("levels"));

        // Two lookups failed but one line is expected: GetDataById reports an unknown table, while
        // GetTable just returns null.
        Assert.Equal(["Error Table => levelsIs Not Have"], t.Errors);
    }

    [Fact]
    public void An_absent_id_gets_an_empty_array_stored_in_the_table()
    {
        using var t = Fixture();
        _ = GlobalTable.Instance;
        t.World.Log.StartCapture();

        var created = GlobalTable.Instance.GetDataById("maps", "bonus");

        Assert.NotNull(created);
        Assert.Empty(created);
        // The miss writes to the table: the new array is stored under the missing id, so a second
        // lookup returns it instead of making another.
        Assert.Same(created, GlobalTable.Instance.GetTable("maps")!["bonus"]);
        Assert.Same(created, GlobalTable.Instance.GetDataById("maps", "bonus"));
        Assert.Empty(t.World.Log.Captured);
    }

    [Theory]
    [InlineData("list", "maps")]   // root is an array
    [InlineData("maps", "name")]   // string member
    [InlineData("maps", "obj")]    // object member
    public void Non_array_lookups_return_nothing_silently(string table, string id)
    {
        using var t = Fixture();
        _ = GlobalTable.Instance;
        t.World.Log.StartCapture();

        Assert.Null(GlobalTable.Instance.GetDataById(table, id));
        // Unlike an absent id, a member of the wrong kind is not replaced by an empty array; the
        // caller gets null and no log line.
        Assert.Empty(t.World.Log.Captured);
        Assert.NotNull(GlobalTable.Instance.GetTable(table));
    }

    [Fact]
    public void A_null_id_reads_the_member_named_empty()
    {
        using var t = Fixture();
        var row = GlobalTable.Instance.GetDataById("maps", null);
        Assert.NotNull(row);
        // The 9 comes from the fixture's member named "". Had null counted as an absent id, the
        // array would be empty and Single would throw.
        Assert.Equal(9, row.Single()!.GetValue<int>());
    }

    [Fact]
    public void LoadTableByFile_and_ReloadTable_report_missing_files_and_keep_old_arrays()
    {
        using var t = Fixture();
        var store = GlobalTable.Instance;
        t.World.Log.StartCapture();

        Assert.False(store.LoadTableByFile("Json/none", "extra"));
        Assert.Null(store.GetTable("extra"));
        Assert.False(store.ReloadTable("ghost"));
        // The first brackets hold the path remembered from loading. The ghost table was never
        // loaded, so they are empty here, while the later failure for the extra table shows
        // Json/zeta.
        Assert.Equal(["loadTableByFile [Json/none] [extra] is NULL", "reloadTable [] [ghost] is NULL"], t.Errors);

        Assert.True(store.LoadTableByFile("Json/zeta", "extra"));
        // Held across the reload to show that reloading builds new arrays: this one keeps its
        // single element while a fresh lookup finds three.
        var before = store.GetDataById("extra", "z");
        t.Write("Json/zeta.json", """{ "z": [ 1, 2, 3 ] }""");
        Assert.True(store.ReloadTable("extra"));
        Assert.Equal(3, store.GetDataById("extra", "z")!.Count);
        Assert.Single(before!);

        // With the file gone the reload returns false, and the three rows loaded before stay
        // available.
        File.Delete(Path.Combine(t.Root, "Json/zeta.json"));
        t.World.Log.StartCapture();
        Assert.False(store.ReloadTable("extra"));
        Assert.Equal(["reloadTable [Json/zeta] [extra] is NULL"], t.Errors);
        Assert.Equal(3, store.GetDataById("extra", "z")!.Count);
    }

    [Fact]
    public void The_shipped_level_table_loads_from_the_default_content_root()
    {
        var world = new World(new WorldOptions());
        world.Log.StartCapture();

        var rows = GlobalTable.Instance.GetDataById("maps", "maps");

        Assert.NotNull(rows);
        Assert.Empty(world.Log.Captured);
        Assert.True(rows.Count >= 12);
        var levels = new HashSet<int>();
        var cities = new HashSet<int>();
        foreach (var node in rows)
        {
            var row = Assert.IsType<JsonObject>(node);
            int level = row["level"]!.GetValue<int>();
            // Add returns false for a repeated level, so this rejects duplicates. Together with
            // the range check after the loop it proves the levels run from 1 to the row count
            // without gaps, in whatever order the rows stand.
            Assert.True(levels.Add(level));
            // The level is padded to two digits: level 7 must name Prefab/maps/map_07.
            Assert.Equal($"Prefab/maps/map_{level:00}", row["path"]!.GetValue<string>());
            Assert.InRange(row["count"]!.GetValue<int>(), 1, 3);
            cities.Add(row["city"]!.GetValue<int>());
            Assert.Equal(1, row["type"]!.GetValue<int>());
            Assert.Equal([0, 0, 0], row["pos"]!.AsArray().Select(p => p!.GetValue<int>()));
        }
        Assert.Equal(Enumerable.Range(1, rows.Count), levels.Order());
        Assert.Equal([1, 2, 3], cities.Order());
    }

    [Fact]
    public void A_member_named_twice_is_logged_and_the_last_value_kept_and_lookups_do_not_throw()
    {
        using var t = new TestWorld(new Dictionary<string, string>
        {
            ["Json/maps.json"] = """{ "maps": [ { "level": 1, "count": 1, "count": 2 } ], "maps": [ { "level": 7 } ], "x": [] }""",
        });
        var maps = App.GlobalTable.GetDataById("maps", "maps");
        var row = Assert.IsType<JsonObject>(Assert.Single(maps!));
        Assert.Equal(7, row["level"]!.GetValue<int>());
        // JsonObject can throw on a lookup when its source text repeats a name, even if another
        // member is asked for. Finding x shows the duplicates were resolved before the table was
        // stored.
        Assert.NotNull(App.GlobalTable.GetDataById("maps", "x"));
        // The repeated count is reported although the array holding it is itself replaced by the
        // second maps member, whose level is 7.
        Assert.Equal(["table Json/maps names the member maps[0].count more than once; the last value is kept",
            "table Json/maps names the member maps more than once; the last value is kept"], t.Errors);
    }
}
