/*
 * Writes deliberately bad JSON content into a temporary folder, loads it through a World's
 * Resources, and checks what comes back and what was logged. The constructor makes the content
 * root, starts log capture and builds the world; a test then writes its files, loads them and
 * reads Errors. Two kinds of result recur: a broken include makes the load return null, while a
 * reference or number that is refused leaves its field empty or at its default and the rest of the
 * object loads. Most failures must give exactly one error entry, so a message logged twice fails
 * the test as surely as a missing one.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.Resources;

/// <summary>Content a hostile or careless hand wrote: cycles, absurd numbers, broken includes, links out of the folder.</summary>
public sealed class BadContentTests : IDisposable
{
    /// <summary>
    /// Holds the Content root and also files placed beside it, which lets the link test point at
    /// real targets outside the root. It is disposed after each test.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly string _root;
    /// <summary>
    /// Shared by the extra worlds that some tests build, so their messages land in the same
    /// capture.
    /// </summary>
    private readonly Log _log = new();
    private readonly World _world;

    public BadContentTests()
    {
        _root = Path.Combine(_dir.Path, "Content");
        Directory.CreateDirectory(_root);
        _log.StartCapture();
        _world = new World(new WorldOptions { ContentRoot = _root, Log = _log });
        // Lets the JSON name this test assembly's own Settings component by its type name; the
        // collider and Rigidbody types come from the engine.
        _world.Resources.RegisterAssembly(typeof(BadContentTests).Assembly);
    }

    public void Dispose() => _dir.Dispose();

    private void Write(string rel, string text)
    {
        // Creates missing parent folders, so tests can name any nested path. An existing file is
        // overwritten, which the test of a changed file relies on.
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// In a raw string opened with two dollar signs single braces are plain JSON and only the
    /// doubled ones are filled in. The result is an object whose Settings.self points at the
    /// template named by the argument.
    /// </summary>
    private static string Refers(string to) => $$"""{ "name": "x", "components": [ { "type": "Settings", "self": { "template": "{{to}}" } } ] }""";

    /// <summary>
    /// Filtered afresh from the capture on each read, so it reflects loads made since the last one.
    /// Tests that demand complete silence look at _log.Captured instead, which also holds the other
    /// levels.
    /// </summary>
    private List<LogEntry> Errors => _log.Captured.Where(e => e.Level == LogLevel.Error).ToList();

    /// <summary>
    /// The first value is only a label for the failure message; the array gives the files in the
    /// order the references run.
    /// </summary>
    public static TheoryData<string, string[]> Cycles() => new()
    {
        { "itself", ["Prefab/a"] },
        { "two files", ["Prefab/a", "Prefab/b"] },
        { "three files", ["Prefab/a", "Prefab/b", "Prefab/c"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_template_reference_cycle_is_one_line_naming_its_files_and_the_field_stays_empty(string what, string[] files)
    {
        // The remainder closes the ring: with three files a points to b, b to c and c back to a,
        // and with one file a points to itself.
        for (int i = 0; i < files.Length; i++) Write(files[i] + ".json", Refers(files[(i + 1) % files.Length]));
        var a = _world.Resources.LoadTemplate("Prefab/a");
        Assert.NotNull(a);
        var line = Assert.Single(Errors);
        Assert.Contains("cycle", line.Message);
        foreach (var f in files) Assert.Contains(f, line.Message);
        // the reference that closes the cycle is the empty one; the others point along the chain
        var last = a;
        // Takes one hop fewer than there are files. For three files two hops lead from a to c,
        // whose reference would return to a; for one file the loop does nothing and a itself must
        // have the empty field.
        for (int i = 1; i < files.Length; i++) last = last!.GetComponent<Settings>()!.self;
        Assert.True(last is not null, what);
        Assert.Null(last!.GetComponent<Settings>()!.self);
    }

    /// <summary>
    /// The ring here mixes both kinds of link: a includes b, and b's component refers to a while a
    /// is still being built. The loader therefore has to track includes and references in one
    /// chain. Since the closing link is a reference, a still loads.
    /// </summary>
    [Fact]
    public void A_template_reference_back_into_an_include_chain_is_a_cycle_too()
    {
        Write("Prefab/a.json", """{ "include": "Prefab/b", "name": "a" }""");
        Write("Prefab/b.json", Refers("Prefab/a"));
        Assert.NotNull(_world.Resources.LoadTemplate("Prefab/a"));
        var line = Assert.Single(Errors);
        Assert.Contains("Prefab/a -> Prefab/b -> Prefab/a", line.Message);
    }

    /// <summary>
    /// Unlike a reference, an include supplies the base an object starts from, so a ring of
    /// includes leaves nothing to build and the load returns null.
    /// </summary>
    [Fact]
    public void An_include_cycle_of_two_files_is_one_line_naming_both()
    {
        Write("Prefab/a.json", """{ "include": "Prefab/b" }""");
        Write("Prefab/b.json", """{ "include": "Prefab/a" }""");
        Assert.Null(_world.Resources.LoadTemplate("Prefab/a"));
        var line = Assert.Single(Errors);
        Assert.Contains("include cycle Prefab/a -> Prefab/b -> Prefab/a", line.Message);
    }

    /// <summary>
    /// The 64 and 65 rows sit on either side of the bound. The 3000 rows are there for the call
    /// stack: a stack overflow in .NET ends the whole process and cannot be caught as a test
    /// failure.
    /// </summary>
    public static TheoryData<string, int> DeepChains() => new()
    {
        // how each file leads to the next, and how many files the chain has
        { "include", 64 }, { "include", 65 }, { "include", 3000 },
        { "child include", 64 }, { "child include", 3000 },
        { "template reference", 64 }, { "template reference", 65 }, { "template reference", 3000 },
    };

    [Theory]
    [MemberData(nameof(DeepChains))]
    public void A_chain_deeper_than_the_bound_is_one_line_naming_its_first_file_and_the_stack_holds(string how, int files)
    {
        // Writes c0 to c(files - 1), each leading to the next. The last file has no link, so a
        // chain that fits ends normally and never asks for a missing file.
        for (int i = 0; i < files; i++)
        {
            var next = $"Prefab/deep/c{i + 1}";
            Write($"Prefab/deep/c{i}.json", i == files - 1 ? """{ "name": "end" }""" : how switch
            {
                "include" => $$"""{ "include": "{{next}}", "name": "c{{i}}" }""",
                "child include" => $$"""{ "name": "c{{i}}", "children": [ { "include": "{{next}}" } ] }""",
                _ => Refers(next),
            });
        }
        var top = _world.Resources.LoadTemplate("Prefab/deep/c0");
        // The limit is read from ContentStore, but the expected message below spells out 64 and
        // DeepChains is built around it, so a new bound means changing those as well.
        bool fits = files <= ContentStore.MaxChainDepth;
        if (fits) { Assert.Empty(_log.Captured); Assert.NotNull(top); return; }
        var line = Assert.Single(Errors).Message;
        Assert.StartsWith("template Prefab/deep/c0: a chain of includes and template references deeper than 64 files", line);
        // With a bound of 64 the files c0 to c63 are accepted, so c64 is the first one left out.
        Assert.Contains($"cut before \"Prefab/deep/c{ContentStore.MaxChainDepth}\"", line);
        // Keeps the message from listing the whole chain: 64 names of at least 14 characters would
        // already come to about 900.
        Assert.True(line.Length < 300, line);
        if (how != "template reference") { Assert.Null(top); return; }
        // the references are followed as far as the bound and the last one is left empty
        var at = top;
        // Makes 63 hops, from c0 to c63, the last file within the bound; its own reference must be
        // empty.
        for (int i = 1; i < ContentStore.MaxChainDepth; i++) at = at!.GetComponent<Settings>()!.self;
        Assert.Null(at!.GetComponent<Settings>()!.self);
    }

    /// <summary>
    /// The failed include makes Prefab/a load as nothing, and that stops at the reference: top
    /// survives with an empty field, and no second error is logged for it.
    /// </summary>
    [Fact]
    public void An_include_cycle_under_a_template_reference_is_one_line_and_the_reference_stays_empty()
    {
        Write("Prefab/top.json", Refers("Prefab/a"));
        Write("Prefab/a.json", """{ "include": "Prefab/b" }""");
        Write("Prefab/b.json", """{ "include": "Prefab/a" }""");
        var top = _world.Resources.LoadTemplate("Prefab/top");
        Assert.Null(top!.GetComponent<Settings>()!.self);
        Assert.Contains("include cycle Prefab/a -> Prefab/b -> Prefab/a", Assert.Single(Errors).Message);
    }

    /// <summary>
    /// The scene's own reference to t is not part of the ring, so it is filled. Only the reference
    /// inside t, back to t, is left empty and reported.
    /// </summary>
    [Fact]
    public void A_scene_whose_template_refers_to_itself_still_loads()
    {
        Write("Scenes/s.json", """{ "roots": [ { "name": "r", "components": [ { "type": "Settings", "self": { "template": "Prefab/t" } } ] } ] }""");
        Write("Prefab/t.json", Refers("Prefab/t"));
        _world.Resources.LoadScene("Scenes/s");
        Assert.NotNull(_world.Find("r")!.GetComponent<Settings>()!.self);
        Assert.Contains("Prefab/t -> Prefab/t", Assert.Single(Errors).Message);
    }

    /// <summary>
    /// Each row fills either the object key or the component and leaves the other empty. The values
    /// fail in different ways: 1e39 is beyond the largest float, about 3.4e38, and would become
    /// infinity, while 3e38, 100001 and 2e6 are ordinary floats that are past the limit set for
    /// their field.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers() => new()
    {
        // object key or component, the bad setting, what the line names
        { """ "position": [1e39, 0, 0] """, "", "position" },
        { """ "position": [100001, 0, 0] """, "", "position" },
        { """ "rotation": [0, 1e39, 0] """, "", "rotation" },
        { """ "scale": 0 """, "", "scale" },
        { """ "scale": [1, -1, 1] """, "", "scale" },
        { """ "scale": 1e39 """, "", "scale" },
        { "", """ "type": "BoxCollider", "size": [3e38, 1, 1] """, "size" },
        { "", """ "type": "BoxCollider", "size": [1e39, 1, 1] """, "size" },
        { "", """ "type": "BoxCollider", "size": [-1, 1, 1] """, "size" },
        { "", """ "type": "BoxCollider", "center": [0, -2e5, 0] """, "center" },
        { "", """ "type": "SphereCollider", "radius": 0 """, "radius" },
        { "", """ "type": "CapsuleCollider", "height": 20000 """, "height" },
        { "", """ "type": "Rigidbody", "mass": 1e39 """, "mass" },
        { "", """ "type": "Rigidbody", "mass": 0 """, "mass" },
        { "", """ "type": "Rigidbody", "mass": -2 """, "mass" },
        { "", """ "type": "Rigidbody", "mass": 2e6 """, "mass" },
        { "", """ "type": "Settings", "speed": 1e300 """, "speed" },
        { "", """ "type": "Settings", "offset": [0, 1e39, 0] """, "offset" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void An_out_of_range_number_is_refused_with_one_line_naming_file_and_field_and_the_default_is_kept(string objectKey, string component, string field)
    {
        var comps = component.Length > 0 ? $$""", "components": [ { {{component}} } ]""" : "";
        var key = objectKey.Length > 0 ? ", " + objectKey : "";
        // The tag is written after the bad value, so finding it as "kept" shows that reading went
        // on past the refusal.
        Write("Prefab/n.json", $$"""{ "name": "n"{{key}}{{comps}}, "tag": "kept" }""");
        var n = _world.Resources.LoadTemplate("Prefab/n");
        Assert.NotNull(n);
        Assert.Equal("kept", n!.tag);
        var line = Assert.Single(Errors);
        Assert.Contains("Prefab/n", line.Message);
        Assert.Contains($"\"{field}\"", line.Message);
        // Checked for component rows too: a bad component setting must not disturb the transform.
        Assert.Equal(Vector3.Zero, n.transform.localPosition);
        Assert.Equal(Vector3.One, n.transform.localScale);
        Assert.Equal(Vector3.Zero, n.transform.localEulerAngles);
        // Picks the first component besides the Transform. Rows that set only an object key have
        // none and end in the null case.
        switch (n.Components.FirstOrDefault(c => c is not Transform))
        {
            case BoxCollider b: Assert.Equal((Vector3.One, Vector3.Zero), (b.size, b.center)); break;
            case SphereCollider s: Assert.Equal(0.5f, s.radius); break;
            case CapsuleCollider c: Assert.Equal(2f, c.height); break;
            case Rigidbody r: Assert.Equal(1f, r.mass); break;
            case Settings s: Assert.Equal((0f, Vector3.Zero), (s.speed, s.offset)); break;
            case null: break;
            // A row for another component type fails here until it gets a case with its expected
            // defaults.
            case var other: Assert.Fail("unexpected " + other.GetType().Name); break;
        }
    }

    /// <summary>
    /// Counterpart of the refused rows, with values at the top of the range: a position of 100000
    /// is taken where 100001 is refused, and a mass of 1000000 where 2e6 is.
    /// </summary>
    [Fact]
    public void Numbers_in_range_are_taken_as_written()
    {
        Write("Prefab/ok.json", """
            { "position": [100000, -5, 3], "scale": [0.01, 2, 10000],
              "components": [ { "type": "BoxCollider", "size": [10000, 0.001, 1] }, { "type": "Rigidbody", "mass": 1000000 } ] }
            """);
        var ok = _world.Resources.LoadTemplate("Prefab/ok")!;
        Assert.Empty(_log.Captured);
        Assert.Equal(new Vector3(100000, -5, 3), ok.transform.localPosition);
        Assert.Equal(1e6f, ok.GetComponent<Rigidbody>()!.mass);
    }

    [Fact]
    public void A_broken_included_file_is_blamed_on_itself_not_on_the_file_that_includes_it()
    {
        Write("Prefab/figure.json", """{ "name": "figure", "children": [ garbage """);
        Write("Prefab/map.json", """{ "children": [ { "include": "Prefab/figure" } ] }""");
        Assert.Null(_world.Resources.LoadTemplate("Prefab/map"));
        var line = Assert.Single(Errors).Message;
        Assert.StartsWith("template Prefab/figure: not valid JSON", line);
        Assert.EndsWith("(included by Prefab/map)", line);

        Write("Prefab/figure2.json", """{ "name": "figure", "colour": 1 }""");
        Write("Prefab/map2.json", """{ "children": [ { "include": "Prefab/figure2" } ] }""");
        // Capture is started anew because Assert.Single below must see only the second load's
        // error, not the one from the first map.
        _log.StartCapture();
        Assert.Null(_world.Resources.LoadTemplate("Prefab/map2"));
        Assert.StartsWith("template Prefab/figure2: unknown object key \"colour\"", Assert.Single(Errors).Message);
    }

    /// <summary>
    /// Covers a linked file, a linked folder and a link found while listing a folder. On Windows,
    /// creating symbolic links needs a privilege or Developer Mode, so the outcome also depends on
    /// the account running the tests.
    /// </summary>
    [Fact]
    public void A_link_inside_the_folder_that_points_out_of_it_is_not_followed()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "secret.json"), """{ "name": "secret" }""");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "outside"));
        File.WriteAllText(Path.Combine(_dir.Path, "outside", "x.json"), """{ "name": "x" }""");
        Write("Prefab/inside.json", """{ "name": "inside" }""");
        File.CreateSymbolicLink(Path.Combine(_root, "Prefab", "secret.json"), Path.Combine(_dir.Path, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Out"), Path.Combine(_dir.Path, "outside"));
        // Control case: this link's target lies inside the root and must still load, so what
        // counts is where a link leads, not that it is one.
        File.CreateSymbolicLink(Path.Combine(_root, "Prefab", "alias.json"), Path.Combine(_root, "Prefab", "inside.json"));
        Write("Json/table.json", "{}");
        File.CreateSymbolicLink(Path.Combine(_root, "Json", "leak.json"), Path.Combine(_dir.Path, "secret.json"));

        Assert.Null(_world.Resources.LoadText("Prefab/secret"));
        Assert.Null(_world.Resources.LoadTemplate("Prefab/secret"));
        Assert.Null(_world.Resources.LoadText("Out/x"));
        Assert.Empty(_world.Resources.LoadAllTexts("Out"));
        // The listing drops leak.json but keeps its neighbour, so one refused entry does not empty
        // the folder's result.
        Assert.Equal(["table"], _world.Resources.LoadAllTexts("Json").Select(t => t.name));
        Assert.Equal("inside", _world.Resources.LoadTemplate("Prefab/alias")!.name);
        // Refused links are treated like missing files: null or an empty list, with nothing
        // logged.
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void Parsed_files_are_shared_by_worlds_and_each_world_builds_its_own_objects()
    {
        Write("Prefab/p.json", """{ "name": "first", "components": [ { "type": "Settings", "numbers": [1, 2] } ] }""");
        var one = _world.Resources.LoadTemplate("Prefab/p")!;
        var other = new World(new WorldOptions { ContentRoot = _root, Log = _log });
        // This world needs the registration because p.json names Settings. The third world below
        // does without it, as the rewritten file has no components.
        other.Resources.RegisterAssembly(typeof(BadContentTests).Assembly);
        var two = other.Resources.LoadTemplate("Prefab/p")!;
        Assert.NotSame(one, two);
        // The list must be a separate instance as well; otherwise adding to it in one world would
        // change the template of the other.
        Assert.NotSame(one.GetComponent<Settings>()!.numbers, two.GetComponent<Settings>()!.numbers);
        Assert.Equal([1, 2], two.GetComponent<Settings>()!.numbers);

        // a changed file is read again
        Write("Prefab/p.json", """{ "name": "second, longer" }""");
        // A new world is used because a world hands back the template it has already loaded for a
        // path.
        var third = new World(new WorldOptions { ContentRoot = _root, Log = _log });
        Assert.Equal("second, longer", third.Resources.LoadTemplate("Prefab/p")!.name);
    }
}
