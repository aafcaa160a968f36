/*
 * Checks that World.Instantiate turns an object tree kept outside the world into independent live
 * copies. MakeTemplate builds a two-object template whose Holder fields cover plain values,
 * collections and references, and the tests compare a copy with it field by field. References to
 * objects inside the tree must point at their copied counterparts, while those to objects outside
 * it stay as they are. Collections and materials must be separate, and hooks run on the copies
 * only.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>
/// Empty on purpose of use: it lets a component be referenced through an interface-typed field,
/// which must be remapped like a field of the concrete type.
/// </summary>
internal interface IScorer { }

/// <summary>
/// The defaults differ from most of what MakeTemplate writes, so a copy that was merely constructed
/// anew, with count 3 instead of 9, would fail.
/// </summary>
internal sealed class Holder : Behaviour, IScorer
{
    public int count = 3;
    public float speed = 1.5f;
    public string label = "x";
    public Vector3 offset = new(1, 2, 3);
    public List<int> numbers = new() { 1, 2 };
    public List<Vector3> points = new();
    public int[] table = [4, 5];
    public Dictionary<string, int> scores = new();
    public GameObject? self;
    public GameObject? child;
    public Transform? childTransform;
    public Holder? other;
    public List<GameObject> marks = new();
    public GameObject? outside;
    public IScorer? scorer;
    /// <summary>
    /// Counted per instance, which lets a test tell the template's hooks from those of a copy.
    /// </summary>
    public int awakes, starts, updates;
    protected internal override void Awake() => awakes++;
    protected internal override void Start() => starts++;
    protected internal override void Update() => updates++;
}

public class TemplateTests
{
    /// <summary>
    /// Only outside is created in the world; the template and its child are made with new and never
    /// added, so their hooks stay silent.
    /// </summary>
    private static (GameObject template, Holder h, GameObject child, GameObject outside) MakeTemplate(World world)
    {
        var outside = world.CreateObject("outside");
        var template = new GameObject("Ball");
        template.transform.localPosition = new Vector3(0, 1, 0);
        template.transform.localScale = new Vector3(2, 2, 2);
        template.tag = "Ball"; template.layer = 8;
        var child = new GameObject("Shadow");
        child.transform.SetParent(template.transform, false);
        child.transform.localPosition = new Vector3(0, -1, 0);
        var h = template.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.count = 9; h.speed = 4f; h.label = "ball"; h.offset = new Vector3(7, 8, 9);
        h.numbers.Add(3); h.points.Add(Vector3.UnitX); h.scores["a"] = 1;
        h.self = template; h.child = child; h.childTransform = child.transform; h.other = ch;
        // The list mixes an object inside the tree with one outside it, so remapping has to be
        // decided for each element, not for the list as a whole.
        h.marks.Add(child); h.marks.Add(outside); h.outside = outside; h.scorer = ch;
        var mr = child.AddComponent<MeshRenderer>();
        mr.material.color = new Color(1, 0, 0, 1);
        var col = template.AddComponent<SphereCollider>();
        col.material.bounciness = 0.6f;
        return (template, h, child, outside);
    }

    [Fact]
    public void A_copy_carries_field_values_and_remaps_references_inside_the_tree()
    {
        var world = new World();
        var (template, h, child, outside) = MakeTemplate(world);
        var copy = world.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.transform.Find("Shadow")!.gameObject;

        Assert.Equal(("Ball", "Ball", 8), (copy.name, copy.tag, copy.layer));
        // The copy has no parent, so its world position equals the template's local one.
        Assert.Equal(new Vector3(0, 1, 0), copy.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        Assert.Equal(new Vector3(0, -1, 0), childCopy.transform.localPosition);
        Assert.Equal((9, 4f, "ball", new Vector3(7, 8, 9)), (hc.count, hc.speed, hc.label, hc.offset));
        Assert.Equal([1, 2, 3], hc.numbers);
        Assert.Equal([Vector3.UnitX], hc.points);
        // The template never changes table, so this is the initial array carried over; numbers
        // above has the added 3 as well.
        Assert.Equal([4, 5], hc.table);
        Assert.Equal(1, hc.scores["a"]);

        Assert.Same(copy, hc.self);
        Assert.Same(childCopy, hc.child);
        Assert.Same(childCopy.transform, hc.childTransform);
        Assert.Same(childCopy.GetComponent<Holder>(), hc.other);
        Assert.Same(childCopy.GetComponent<Holder>(), hc.scorer);
        // The first element is swapped for the child's copy, and the second is still the same
        // outside object.
        Assert.Equal([childCopy, outside], hc.marks);
        Assert.Same(outside, hc.outside);
        Assert.NotSame(child, childCopy);
    }

    [Fact]
    public void A_copy_shares_no_lists_or_materials_with_the_template()
    {
        var world = new World();
        var (template, h, child, _) = MakeTemplate(world);
        var copy = world.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h.numbers, hc.numbers);
        Assert.NotSame(h.points, hc.points);
        Assert.NotSame(h.table, hc.table);
        Assert.NotSame(h.marks, hc.marks);
        Assert.NotSame(h.scores, hc.scores);
        // Writes through the copy in three kinds of collection; the template must still read 3
        // numbers, a 4 in the table and no key b.
        hc.numbers.Add(99); hc.table[0] = 0; hc.scores["b"] = 2;
        Assert.Equal([1, 2, 3], h.numbers);
        Assert.Equal(4, h.table[0]);
        Assert.False(h.scores.ContainsKey("b"));

        var mr = child.GetComponent<MeshRenderer>()!;
        var mrc = copy.transform.Find("Shadow")!.gameObject.GetComponent<MeshRenderer>()!;
        // The material must be a separate object, not just equal, or recolouring one ball's shadow
        // would recolour the template and later copies.
        Assert.NotSame(mr.material, mrc.material);
        mrc.material.color = new Color(0, 0, 1, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 1), mr.material.color);

        var col = template.GetComponent<SphereCollider>()!;
        var colc = copy.GetComponent<SphereCollider>()!;
        Assert.NotSame(col.material, colc.material);
        // The value is carried over first, then changed on the copy to show that the template
        // keeps 0.6.
        Assert.Equal(0.6f, colc.material.bounciness);
        colc.material.bounciness = 0.1f;
        Assert.Equal(0.6f, col.material.bounciness);

        // Two copies of one template must be as separate from each other as from the template.
        var second = world.Instantiate(template);
        Assert.NotSame(hc.numbers, second.GetComponent<Holder>()!.numbers);
    }

    [Fact]
    public void The_template_never_runs_hooks_and_each_copy_runs_its_own()
    {
        var world = new World();
        var (template, h, _, _) = MakeTemplate(world);
        var copy = world.Instantiate(template);
        world.Frame(0.02f);
        world.Frame(0.02f);
        var hc = copy.GetComponent<Holder>()!;
        Assert.Equal((0, 0, 0), (h.awakes, h.starts, h.updates));
        // Two frames give one Awake, one Start and two Updates. The counters also start from the
        // template's zeros, so a hook run on the template would show in both checks.
        Assert.Equal((1, 1, 2), (hc.awakes, hc.starts, hc.updates));
        Assert.DoesNotContain(template.transform, world.Roots);
        Assert.False(template.InWorld);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_placement()
    {
        var world = new World();
        var (template, _, _, _) = MakeTemplate(world);
        var parent = world.CreateObject("Game");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var copy = world.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The parent only shifts by 10 along x, so the template's local (0,1,0) lands at (10,1,0).
        // Keeping the world placement instead would have left it at (0,1,0).
        Assert.Equal(new Vector3(10, 1, 0), copy.transform.position);
        Assert.Same(copy, world.Find("Game/Ball"));
        world.Frame(0.02f);
        // Being created under a parent must not stop the copy from starting, nor make it start
        // twice.
        Assert.Equal(1, copy.GetComponent<Holder>()!.starts);
    }
}
