/*
 * Checks the scene tree of a World: deferred destroy, lookup by type and by path, sibling order,
 * activation, and the arithmetic between local and world placement. Each test builds its own small
 * world and shares nothing with the others. Placement tests compare against numbers worked by hand
 * or against Composed, which rebuilds a world matrix from local values alone and so cannot inherit
 * a stale result. Destroy requests take effect only once a Frame has run, so those tests step the
 * world before looking at the outcome.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>
/// Has no hooks, only a number, so a test can tell which object a search by type returned.
/// </summary>
internal sealed class Marker : Behaviour
{
    public int value;
}

public class SceneTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, hence the absolute value. The dot is
    /// the cosine of half the angle between the two, so 0.99999 lets through a difference of about
    /// half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var world = new World();
        var parent = world.CreateObject("Game");
        var child = world.CreateObject("Marks", parent.transform);
        var journal = new List<string>();
        var rp = parent.AddComponent<Recorder>(); rp.Journal = journal; rp.Label = "p";
        var rc = child.AddComponent<Recorder>(); rc.Journal = journal; rc.Label = "c";
        world.Frame(0.02f);
        int updatesBefore = rc.Updates;

        // The child asks for its own parent's destruction from inside Update, which is the hard
        // case: the tree being updated is the one to be removed.
        rc.OnUpdate = self => { self.World.Destroy(parent); };
        world.Frame(0.02f);
        // The update that made the request still counts, so the total rises by exactly one, and
        // the extra frame at the end must not raise it again.
        Assert.Equal(updatesBefore + 1, rc.Updates);
        Assert.False(parent.IsAlive);
        Assert.False(child.Alive());
        Assert.False(rc.Alive());
        Assert.Contains("p:destroy", journal);
        Assert.Contains("c:destroy", journal);
        Assert.Null(world.Find("Game"));
        Assert.Null(world.Find("Game/Marks"));
        Assert.Null(world.FindFirst<Recorder>());
        // The parent was the only root, so nothing may be left in the list.
        Assert.Empty(world.Roots);
        world.Frame(0.02f);
        Assert.Equal(updatesBefore + 1, rc.Updates);
    }

    [Fact]
    public void A_destroyed_object_still_reads_alive_until_the_frame_ends()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.AddComponent<Marker>();
        world.Destroy(a);
        Assert.True(a.Alive());
        Assert.NotNull(world.FindFirst<Marker>());
        world.Frame(0.02f);
        Assert.False(a.Alive());
        Assert.Null(world.FindFirst<Marker>());
        GameObject? none = null;
        // Alive has to accept a null reference and answer false, so callers need no null check of
        // their own.
        Assert.False(none.Alive());
        world.Destroy(a); // twice is harmless
        // Runs the frame end once more, where a second request for the same object would do its
        // damage.
        world.Frame(0.02f);
    }

    [Fact]
    public void Destroying_a_child_leaves_the_parent_and_siblings()
    {
        var world = new World();
        var game = world.CreateObject("Game");
        var a = world.CreateObject("A", game.transform);
        var b = world.CreateObject("B", game.transform);
        b.AddComponent<Marker>().value = 7;
        world.Destroy(a);
        world.Frame(0.02f);
        Assert.Equal(1, game.transform.childCount);
        Assert.Same(b, world.Find("Game/B"));
        // The value 7 shows that B kept its own component and data, not merely its place in the
        // tree.
        Assert.Equal(7, world.FindFirst<Marker>()!.value);
    }

    [Fact]
    public void FindFirst_skips_inactive_objects()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.AddComponent<Marker>().value = 1;
        var b = world.CreateObject("b");
        b.AddComponent<Marker>().value = 2;
        // a was created first and carries 1, so the answer 2 can only come from passing over it.
        a.SetActive(false);
        Assert.Equal(2, world.FindFirst<Marker>()!.value);
    }

    [Fact]
    public void Find_walks_a_path_of_names()
    {
        var world = new World();
        var game = world.CreateObject("Game");
        world.CreateObject("Other", game.transform);
        var marks = world.CreateObject("Marks", game.transform);
        var dot = world.CreateObject("Dot", marks.transform);
        Assert.Same(marks, world.Find("Game/Marks"));
        Assert.Same(dot, world.Find("Game/Marks/Dot"));
        Assert.Same(game, world.Find("Game"));
        Assert.Null(world.Find("Game/Nope"));
        // A path starts at a root, so a nested name alone finds nothing. Transform.Find, used
        // below, starts at that transform's children instead.
        Assert.Null(world.Find("Marks"));
        Assert.Same(dot.transform, game.transform.Find("Marks/Dot"));
    }

    [Fact]
    public void World_placement_goes_through_rotated_and_scaled_parents()
    {
        var world = new World();
        var p = world.CreateObject("p");
        p.transform.localPosition = new Vector3(1, 2, 3);
        p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +x goes to -z
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = world.CreateObject("c", p.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);
        c.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        // Local (1,0,0) doubles to (2,0,0), the quarter turn makes it (0,0,-2), and adding the
        // parent's (1,2,3) gives (1,2,1).
        AssertNear(new Vector3(1, 2, 1), c.transform.position);
        // The product applies its right-hand factor first, so the child's own turn comes before
        // the parent's.
        AssertSameRotation(p.transform.localRotation * c.transform.localRotation, c.transform.rotation);
        // The same quarter turn takes +z to +x. Normalizing leaves only the direction to compare,
        // whatever the length.
        AssertNear(Vector3.UnitX, Vector3.Normalize(p.transform.TransformDirection(Vector3.UnitZ)));

        c.transform.position = new Vector3(5, 2, 3);
        AssertNear(new Vector3(5, 2, 3), c.transform.position);
        // The inverse path: (5,2,3) less (1,2,3) is (4,0,0), turning back gives (0,0,4), and
        // halving for the scale gives (0,0,2).
        AssertNear(new Vector3(0, 0, 2), c.transform.localPosition);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        c.transform.rotation = want;
        AssertSameRotation(want, c.transform.rotation);
    }

    // Physics writes a body's pose back in one call; it must land exactly where the two setters put it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pose_set_at_once_lands_where_rotation_then_position_would(bool flatParent)
    {
        var world = new World();
        // Builds the same parent and child twice under different names, so the two ways of writing
        // a pose start from identical values.
        Transform Child(string name)
        {
            var p = world.CreateObject(name + "-parent");
            p.transform.localPosition = new Vector3(1, 2, 3);
            p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            // The flat parent has a y scale of 0, so its matrix has no inverse and a local y
            // cannot be found by dividing. Both ways of writing must still agree on the result.
            p.transform.localScale = flatParent ? new Vector3(2, 0, 2) : new Vector3(2, 1.5f, 0.5f);
            var c = world.CreateObject(name, p.transform);
            c.transform.localPosition = new Vector3(0.3f, 0.4f, 0.5f);
            return c.transform;
        }
        var twoSteps = Child("two");
        var atOnce = Child("once");
        var pose = new Vector3(-4, 5, 6);
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 1.1f);
        twoSteps.rotation = turn;
        twoSteps.position = pose;
        int before = atOnce.version;
        atOnce.SetWorldPose(pose, turn);
        // Equality is exact here, with no tolerance: both ways must arrive at the same floats.
        Assert.Equal(twoSteps.localPosition, atOnce.localPosition);
        Assert.Equal(twoSteps.localRotation, atOnce.localRotation);
        // The single call must also raise the version counter; by how much is left open.
        Assert.True(atOnce.version > before);
    }

    /// <summary>World matrix and rotation composed afresh from the local values up the chain.</summary>
    private static (Matrix4x4 m, Quaternion r) Composed(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the order reads scale, turn,
        // move, and a parent's matrix goes on the right.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        if (t.parent is null) return (m, t.localRotation);
        var (pm, pr) = Composed(t.parent);
        // The rotation is carried separately because uneven scale above a turned child skews the
        // matrix, and a clean rotation could not be read back from it. Concatenate applies the
        // local turn first, then the parent's.
        return (m * pm, Quaternion.Concatenate(t.localRotation, pr));
    }

    /// <summary>
    /// Compares the matrix, position, rotation and inverse that a transform reports with the
    /// composed ones. The chain above it must have no zero scale, or the Invert check fails.
    /// </summary>
    private static void AssertPlacedAfresh(Transform t, string what)
    {
        var (m, r) = Composed(t);
        var got = t.localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        for (int j = 0; j < 4; j++)
            Assert.True(MathF.Abs(m[i, j] - got[i, j]) < 1e-4f, $"{what}: matrix [{i},{j}] {got[i, j]}, composed {m[i, j]}");
        AssertNear(new Vector3(m.M41, m.M42, m.M43), t.position);
        AssertSameRotation(r, t.rotation);
        Assert.True(Matrix4x4.Invert(m, out var inv), what);
        // Compares the inverses by what they do to a sample point with three different
        // coordinates, so a swapped axis would show.
        AssertNear(Vector3.Transform(new Vector3(1, 2, 3), inv), Vector3.Transform(new Vector3(1, 2, 3), t.worldToLocalMatrix));
    }

    [Fact]
    public void World_placement_read_again_follows_every_move_here_or_above()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.transform);
        var leaf = world.CreateObject("leaf", mid.transform);
        var other = world.CreateObject("other");
        other.transform.localPosition = new Vector3(-4, 1, 0);
        other.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        mid.transform.localPosition = new Vector3(0, 1, 0);
        leaf.transform.localPosition = new Vector3(0.5f, 0, 2);
        // The changes run in this order, each on top of the tree the previous one left, so they
        // are not independent cases.
        var changes = new (string what, Action change)[]
        {
            ("root moved", () => root.transform.localPosition = new Vector3(3, 0, -1)),
            ("root turned", () => root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f)),
            ("root scaled", () => root.transform.localScale = new Vector3(2, 1, 0.5f)),
            ("middle turned", () => mid.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f)),
            ("middle placed in the world", () => mid.transform.position = new Vector3(1, 1, 1)),
            ("leaf moved under another parent", () => leaf.transform.SetParent(other.transform, true)),
            ("leaf moved back, local placement kept", () => leaf.transform.SetParent(mid.transform, false)),
            ("middle lifted to the root", () => mid.transform.SetParent(null, true)),
            ("middle put under the leaf's old grandparent", () => mid.transform.SetParent(root.transform, false)),
        };
        foreach (var (what, change) in changes)
        {
            // Reading everything first gives any remembered placement the chance to be filled with
            // the old values. Without this pass, one that is not refreshed by the change could go
            // unnoticed.
            foreach (var t in new[] { root.transform, mid.transform, leaf.transform }) AssertPlacedAfresh(t, what + ", before");
            change();
            foreach (var t in new[] { root.transform, mid.transform, leaf.transform, other.transform }) AssertPlacedAfresh(t, what);
        }

        // A template's copy is placed by its own parent, not by what the template last read.
        var template = new GameObject("template");
        var part = new GameObject("part");
        part.transform.SetParent(template.transform, false);
        part.transform.localPosition = new Vector3(0, 0, 1);
        template.transform.localPosition = new Vector3(10, 0, 0);
        // The part reads (10,0,1) here, before the copy is made; the copy hangs under leaf and
        // must not report that position.
        AssertPlacedAfresh(part.transform, "template part");
        var copy = world.Instantiate(template, leaf.transform);
        AssertPlacedAfresh(copy.transform.GetChild(0), "copy's part");

        // A destroyed child is cut from its parent: it reads its local placement as its world one.
        AssertPlacedAfresh(leaf.transform, "leaf before its destroy");
        world.Destroy(leaf);
        world.Frame(1f / 60);
        Assert.Null(leaf.transform.parent);
        AssertPlacedAfresh(leaf.transform, "destroyed leaf");
        // With no parent left, local and world position have to be the same point.
        AssertNear(leaf.transform.localPosition, leaf.transform.position);
    }

    /// <summary>
    /// Moves a root under a parent that is shifted, turned and doubled in size, so keeping the
    /// local values and keeping the world placement give clearly different results.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_only_when_asked(bool keep)
    {
        var world = new World();
        var p = world.CreateObject("p");
        p.transform.localPosition = new Vector3(10, 0, 0);
        p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = world.CreateObject("c");
        c.transform.localPosition = new Vector3(1, 2, 3);
        c.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var wp = c.transform.position; var wr = c.transform.rotation;

        c.transform.SetParent(p.transform, keep);
        Assert.Same(p.transform, c.transform.parent);
        // Roots holds only transforms without a parent, so gaining one must take c off the list.
        Assert.DoesNotContain(c.transform, world.Roots);
        if (keep)
        {
            AssertNear(wp, c.transform.position);
            AssertSameRotation(wr, c.transform.rotation);
            // The parent doubles everything, so an unchanged world size of 1 means the local scale
            // had to become 0.5.
            AssertNear(new Vector3(1, 1, 1), c.transform.lossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), c.transform.localPosition);
            AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), c.transform.localRotation);
        }

        var before = c.transform.position;
        // Both cases end by lifting c out with its placement kept, which must undo nothing and put
        // it back among the roots.
        c.transform.SetParent(null, true);
        Assert.Contains(c.transform, world.Roots);
        AssertNear(before, c.transform.position);
    }

    [Theory]
    [InlineData(25, 0, 0)]
    [InlineData(40, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(0, 0, 350)]
    [InlineData(300, 45, 0)]
    public void Local_euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        // Angles must come back within 0 to 360 as given, for example 350 and not -10. The x
        // values stay clear of 90 and 270, where y and z turn about the same axis and many triples
        // fit one rotation. The tolerance is in degrees.
        AssertNear(new Vector3(x, y, z), back, 1e-2f);
        // and it is a rotation about z, then x, then y
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        AssertSameRotation(expected, t.localRotation);
    }

    [Fact]
    public void SetAsLastSibling_moves_to_the_end_of_the_children()
    {
        var world = new World();
        var p = world.CreateObject("p");
        var a = world.CreateObject("a", p.transform);
        var b = world.CreateObject("b", p.transform);
        var c = world.CreateObject("c", p.transform);
        a.transform.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], p.transform.children.Select(t => t.gameObject.name));
        // The index counts from zero, so the last of three children is 2.
        Assert.Equal(2, a.transform.GetSiblingIndex());
        var r1 = world.CreateObject("r1");
        world.CreateObject("r2");
        r1.transform.SetAsLastSibling();
        // Roots have no parent to hold their order, so the world's own list must change: p, r1, r2
        // becomes p, r2, r1.
        Assert.Same(r1.transform, world.Roots[^1]);
        _ = b; _ = c;
    }

    [Fact]
    public void Deactivating_a_parent_hides_the_children()
    {
        var world = new World();
        var p = world.CreateObject("p");
        var c = world.CreateObject("c", p.transform);
        var r = c.AddComponent<Recorder>();
        world.Frame(0.02f);
        p.SetActive(false);
        // Switching off the parent leaves the child's own flag alone; only the combined state
        // changes.
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        world.Frame(0.02f);
        // The one update comes from the frame before the parent was switched off.
        Assert.Equal(1, r.Updates);
    }
}
