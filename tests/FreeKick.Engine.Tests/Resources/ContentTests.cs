/*
 * Checks how content files become objects: templates with their settings and references, includes
 * with overrides, scenes, text resources, and the rules for paths. The constructor writes one set
 * of fixture files, then starts log capture and builds the world, so the tests mostly just load by
 * path and compare. Bad content is expected to give null and one error, whereas a path that is
 * malformed or leads nowhere gives null with no log entry. Settings, declared here, is the
 * component that the JSON fills, and BadContentTests uses it too.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.Resources;

/// <summary>
/// Read from JSON by member name: "Angry" is accepted and "Sleepy" is an error.
/// </summary>
public enum Mood { Calm, Angry }

#pragma warning disable CS0649 // set from data files
/// <summary>
/// Offers one member for each kind of value the loader has to fill: plain values, a vector, an
/// enum, lists, a property, and references to an object, a component or a Transform. JSON keys must
/// match the member names, so renaming a member breaks the fixtures that use it.
/// </summary>
internal sealed class Settings : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public Vector3 offset;
    public List<int> numbers = new();
    public Mood mood;
    /// <summary>
    /// Filled either from a "ref", a path within the same content, or from a "template", which
    /// names another file.
    /// </summary>
    public GameObject? self;
    public GameObject? child;
    public Settings? other;
    public Transform? target;
    public List<GameObject> marks = new();
    /// <summary>
    /// A property among fields, so that both ways of declaring a setting are covered.
    /// </summary>
    public float Power { get; set; }
}
#pragma warning restore CS0649

public sealed class ContentTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _root;
    private readonly World _world;
    private readonly Log _log = new();

    public ContentTests()
    {
        _root = Path.Combine(_dir.Path, "Content");
        // In a "ref" the empty path means the template's own root object, and other paths run down
        // from it, as in Shadow/Dot. The same path can fill a component or a Transform, depending
        // on the type of the field.
        Write("Prefab/ball.json", """
            { "name": "Ball", "tag": "Ball", "layer": 8, "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": 0.5,
              "components": [
                { "type": "Settings", "count": 5, "speed": 2.5, "label": "b", "offset": [1, 2, 3], "numbers": [1, 2, 3],
                  "mood": "Angry", "Power": 4, "self": { "ref": "" }, "child": { "ref": "Shadow" },
                  "other": { "ref": "Shadow/Dot" }, "target": { "ref": "Shadow/Dot" }, "marks": [{ "ref": "Shadow" }, { "ref": "" }] },
                { "type": "SphereCollider", "radius": 0.2, "isTrigger": true }
              ],
              "children": [ { "name": "Shadow", "active": false, "children": [ { "name": "Dot", "components": [ { "type": "Settings", "count": 1 } ] } ] } ] }
            """);
        // Overrides one setting of an existing component, replaces the name and scale, and adds a
        // child, leaving the rest to come from ball.
        Write("Prefab/big.json", """
            // comments are allowed
            { "include": "Prefab/ball", "name": "BigBall", "scale": 2,
              "components": [ { "type": "Settings", "count": 9 } ],
              "children": [ { "name": "Extra" } ] }
            """);
        Write("Prefab/posts.json", """
            { "name": "Posts", "components": [ { "type": "BoxCollider", "size": [1, 2, 3] }, { "type": "BoxCollider", "size": [4, 5, 6] } ] }
            """);
        // From here to missing_include each file holds a single mistake, because the theory that
        // loads them accepts only one log entry per file.
        Write("Prefab/loop.json", """{ "include": "Prefab/loop" }""");
        Write("Prefab/unknown_key.json", """{ "name": "x", "colour": 1 }""");
        Write("Prefab/unknown_type.json", """{ "components": [ { "type": "Nope" } ] }""");
        Write("Prefab/unknown_field.json", """{ "components": [ { "type": "Settings", "cnt": 1 } ] }""");
        Write("Prefab/bad_ref.json", """{ "components": [ { "type": "Settings", "child": { "ref": "Missing" } } ] }""");
        Write("Prefab/bad_enum.json", """{ "components": [ { "type": "Settings", "mood": "Sleepy" } ] }""");
        Write("Prefab/bad_layer.json", """{ "layer": 40 }""");
        Write("Prefab/bad_type_name.json", """{ "components": [ { "type": 5 } ] }""");
        Write("Prefab/bad_value.json", """{ "components": [ { "type": "Settings", "count": "many" } ] }""");
        Write("Prefab/not_json.json", """{ "name": """);
        Write("Prefab/missing_include.json", """{ "include": "Prefab/none" }""");
        // The reference crosses from one root to another, so its path begins with the name of a
        // root.
        Write("Scenes/main.json", """
            { "roots": [ { "name": "Game", "children": [ { "name": "Marks" } ] },
                         { "name": "Ui", "components": [ { "type": "Settings", "child": { "ref": "Game/Marks" } } ] } ] }
            """);
        // Each file contains its own name, so a test can tell which one was read. A.json and a.txt
        // differ in extension too, so they do not collide on a file system that ignores case.
        foreach (var n in new[] { "b.json", "a.txt", "a-b.json", "c.json", "A.json", "skip.bin" }) Write("Json/" + n, n);
        // A real file one level above the root: "../secret" would find it if the path were
        // followed.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.json"), """{ "name": "secret" }""");
        _log.StartCapture();
        _world = new World(new WorldOptions { ContentRoot = _root, Log = _log });
        _world.Resources.RegisterAssembly(typeof(ContentTests).Assembly);
    }

    public void Dispose() => _dir.Dispose();

    private void Write(string rel, string text)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [Fact]
    public void A_template_gets_its_components_settings_and_references()
    {
        var ball = _world.Resources.LoadTemplate("Prefab/ball")!;
        Assert.Empty(_log.Captured);
        Assert.Equal(("Ball", "Ball", 8), (ball.name, ball.tag, ball.layer));
        Assert.Equal(new Vector3(0, 1, 0), ball.transform.localPosition);
        Assert.Equal(90f, ball.transform.localEulerAngles.Y, 2);
        Assert.Equal(new Vector3(0.5f), ball.transform.localScale);
        var s = ball.GetComponent<Settings>()!;
        Assert.Equal((5, 2.5f, "b", new Vector3(1, 2, 3), Mood.Angry, 4f), (s.count, s.speed, s.label, s.offset, s.mood, s.Power));
        Assert.Equal([1, 2, 3], s.numbers);
        var shadow = ball.transform.Find("Shadow")!.gameObject;
        var dot = ball.transform.Find("Shadow/Dot")!;
        Assert.False(shadow.activeSelf);
        // References are compared by identity, since an equal-looking copy of the object would be
        // wrong. Marks must also keep the order written in the file.
        Assert.Same(ball, s.self);
        Assert.Same(shadow, s.child);
        Assert.Same(dot.gameObject.GetComponent<Settings>(), s.other);
        Assert.Same(dot, s.target);
        Assert.Equal([shadow, ball], s.marks);
        var col = ball.GetComponent<SphereCollider>()!;
        Assert.Equal((0.2f, true), (col.radius, col.isTrigger));
        // A template is only a model and does not join the world. A second load returns the same
        // instance, so a change made to it would show up in later loads.
        Assert.False(ball.InWorld);
        Assert.Same(ball, _world.Resources.LoadTemplate("Prefab/ball"));
    }

    [Fact]
    public void An_include_starts_from_the_other_template_then_applies_overrides()
    {
        var big = _world.Resources.LoadTemplate("Prefab/big")!;
        var ball = _world.Resources.LoadTemplate("Prefab/ball")!;
        Assert.Equal("BigBall", big.name);
        Assert.Equal("Ball", big.tag);
        Assert.Equal(new Vector3(2), big.transform.localScale);
        var s = big.GetComponent<Settings>()!;
        // The count comes from big and the speed from ball: the include merges settings one by one
        // into the component of the same type and does not add a second Settings.
        Assert.Equal((9, 2.5f), (s.count, s.speed));
        Assert.Single(big.Components, c => c is Settings);
        // The inherited empty "ref" has to resolve to BigBall. If references were resolved in ball
        // before the include was applied, this would point at the wrong object.
        Assert.Same(big, s.self);
        Assert.Same(big.transform.Find("Shadow")!.gameObject, s.child);
        Assert.NotNull(big.transform.Find("Extra"));
        Assert.NotSame(ball.GetComponent<Settings>()!.numbers, s.numbers);
        // The override must not leak back into the included template.
        Assert.Equal(5, ball.GetComponent<Settings>()!.count);
    }

    /// <summary>
    /// Merging by type applies across an include only; two components of one type within the same
    /// file remain separate and in order.
    /// </summary>
    [Fact]
    public void Two_components_of_one_kind_stay_two()
    {
        var posts = _world.Resources.LoadTemplate("Prefab/posts")!;
        var boxes = posts.Components.OfType<BoxCollider>().ToArray();
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], boxes.Select(b => b.size));
    }

    /// <summary>
    /// The second value must appear in the message beside the path. The empty one for not_json
    /// matches any text, so that row checks only the path. A reference to a missing object or a
    /// layer of 40 rejects the whole template, unlike a reference cycle, which only leaves its
    /// field empty.
    /// </summary>
    [Theory]
    [InlineData("Prefab/loop", "includes itself")]
    [InlineData("Prefab/unknown_key", "colour")]
    [InlineData("Prefab/unknown_type", "Nope")]
    [InlineData("Prefab/unknown_field", "cnt")]
    [InlineData("Prefab/bad_ref", "Missing")]
    [InlineData("Prefab/bad_enum", "Sleepy")]
    [InlineData("Prefab/bad_layer", "layer")]
    [InlineData("Prefab/bad_type_name", "type")]
    [InlineData("Prefab/bad_value", "count")]
    [InlineData("Prefab/not_json", "")]
    [InlineData("Prefab/missing_include", "Prefab/none")]
    public void A_bad_template_logs_one_clear_error_and_loads_as_nothing(string path, string mention)
    {
        Assert.Null(_world.Resources.LoadTemplate(path));
        // Counts entries of any level, so an added warning would fail the test too.
        var e = Assert.Single(_log.Captured);
        Assert.Equal(LogLevel.Error, e.Level);
        Assert.Contains(path, e.Message);
        Assert.Contains(mention, e.Message);
    }

    [Fact]
    public void A_scene_resolves_references_across_its_roots_and_loads_into_the_world()
    {
        _world.Resources.LoadScene("Scenes/main");
        var marks = _world.Find("Game/Marks");
        Assert.NotNull(marks);
        Assert.Same(marks, _world.FindFirst<Settings>()!.child);
        // ReadScene throws for a missing scene, where LoadTemplate returns null for a missing
        // path.
        var ex = Assert.Throws<ContentException>(() => _world.Resources.ReadScene("Scenes/none"));
        Assert.Contains("Scenes/none", ex.Message);
    }

    /// <summary>
    /// The form of the path decides, not where it would lead: "Prefab//ball" and "Prefab/./ball"
    /// would reach the real ball.json if handed to the file system, yet they are not found.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Prefab/../../secret")]
    [InlineData("Prefab/../ball")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/x")]
    [InlineData("c:secret")]
    [InlineData("Prefab\\ball")]
    [InlineData("Prefab//ball")]
    [InlineData("./Prefab/ball")]
    [InlineData("Prefab/./ball")]
    [InlineData("Prefab/ball/")]
    [InlineData("")]
    [InlineData("~/secret")]
    public void Paths_that_are_not_plain_relative_paths_are_not_found(string path)
    {
        Assert.Null(_world.Resources.LoadText(path));
        Assert.Null(_world.Resources.LoadTemplate(path));
        Assert.Empty(_world.Resources.LoadAllTexts(path));
        Assert.Empty(_log.Captured);
    }

    [Fact]
    public void An_absolute_path_to_a_real_file_is_not_found()
    {
        // Path.Combine drops its first argument when the second is rooted, so simply joining this
        // path to the root would open the real file. The relative load at the end proves that the
        // file is there.
        var abs = Path.Combine(_root, "Prefab", "ball");
        Assert.Null(_world.Resources.LoadText(abs));
        Assert.Null(_world.Resources.LoadTemplate(abs));
        Assert.Null(_world.Resources.LoadText(Path.Combine(_dir.Path, "secret")));
        Assert.NotNull(_world.Resources.LoadText("Prefab/ball"));
    }

    [Fact]
    public void LoadAllTexts_lists_text_resources_in_ordinal_order_of_their_names()
    {
        var all = _world.Resources.LoadAllTexts("Json");
        // Ordinal order compares character codes, so "A" (65) comes before "a" (97), and "a"
        // before the longer "a-b". Names carry no extension, and skip.bin is left out because it
        // is not a text resource.
        Assert.Equal(["A", "a", "a-b", "b", "c"], all.Select(t => t.name));
        Assert.Equal("a.txt", all[1].text);
        Assert.Equal("Json/a-b", all[2].path);
        Assert.Empty(_world.Resources.LoadAllTexts("Nothing"));
    }

    /// <summary>
    /// The steps build on each other: every folder created changes which place DefaultRoot should
    /// pick, so their order matters. Only the folder layout counts; no real bundle is needed.
    /// </summary>
    [Fact]
    public void The_shipped_content_is_found_beside_the_program_or_in_a_macOS_bundles_Resources()
    {
        var beside = Path.Combine(_dir.Path, "folder");
        Directory.CreateDirectory(Path.Combine(beside, "Content"));
        Assert.Equal(Path.Combine(beside, "Content"), ContentStore.DefaultRoot(beside));

        var macos = Path.Combine(_dir.Path, "FreeKick.app", "Contents", "MacOS");
        Directory.CreateDirectory(macos);
        // Nothing there yet: the usual place is named, so the error says where content was looked for.
        Assert.Equal(Path.Combine(macos, "Content"), ContentStore.DefaultRoot(macos));
        var resources = Path.Combine(_dir.Path, "FreeKick.app", "Contents", "Resources", "Content");
        Directory.CreateDirectory(resources);
        Assert.Equal(resources, ContentStore.DefaultRoot(macos));
        // A Content folder beside the program wins (a developer's build inside a bundle-like tree).
        Directory.CreateDirectory(Path.Combine(macos, "Content"));
        Assert.Equal(Path.Combine(macos, "Content"), ContentStore.DefaultRoot(macos));
    }
}
