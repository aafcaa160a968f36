/*
 * Checks that a world using PairTable's small pair table behaves exactly like one that keeps
 * Jitter2's own 16384-slot table. PairTable.Inspect looks at a tree type by reflection and gives
 * back either null with a shape, or a reason with a null shape; TryShrink acts on that result and
 * returns false when it leaves the table alone. Some tests run the same scene in both kinds of
 * world and compare the outcome, others hand Inspect tree types with different internals. The
 * scenes come from PhysicsScene, whose recorders supply the messages that are compared.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Jitter2.Collision;
using static FreeKick.Engine.Tests.Physics.PhysicsScene;

namespace FreeKick.Engine.Tests.Physics;

public class PairTableTests
{
    /// <summary>
    /// True leaves the 16384-slot table in place and so gives the reference world; false gives the
    /// world whose table is shrunk.
    /// </summary>
    private static World NewWorld(bool keepJitterTable) => new(new WorldOptions { KeepJitterPairTable = keepJitterTable });

    [Fact]
    public void The_pinned_Jitter2_has_the_verified_table_and_worlds_get_the_small_one()
    {
        // Null means no mismatch was found. If the internals of the referenced Jitter2 change,
        // this assertion fails with the reason text, ahead of the less telling size checks.
        Assert.Null(PairTable.Inspect(typeof(DynamicTree), out _));
        var patched = NewWorld(false);
        var plain = NewWorld(true);
        Assert.True(patched.Physics.PairTablePatched);
        Assert.False(plain.Physics.PairTablePatched);
        Assert.Equal(PairTable.SmallSize, patched.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize);
        Assert.Equal(16384, plain.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize);
    }

    /// <summary>A kicked ball through a trigger into a stack of boxes, a pinball row and a second ball: every message and pose.</summary>
    private static List<string> Script(World world)
    {
        // Lines are added in callback order, so the returned list fixes the order of messages as
        // well as their content. Points and poses are rounded to four decimals.
        var seen = new List<string>();
        Ground(world);
        // The posts stand at x = -6 to 5, with z cycling through 8, 9 and 10, which puts them
        // between the gate at z = 4 and the crates at z = 12.
        for (int i = 0; i < 12; i++) Box(world, "post" + i, new Vector3(i - 6, 0.5f, 8 + (i % 3)), new Vector3(0.3f, 1, 0.3f));
        Box(world, "gate", new Vector3(0, 1, 4), new Vector3(6, 2, 0.5f), trigger: true);
        var crates = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // Each crate sits one unit higher and 0.3 further along x than the one below, so the
            // stack leans and its contacts keep changing once it is hit.
            var c = Box(world, "crate" + i, new Vector3(0.3f * i, 0.5f + i, 12), Vector3.One);
            c.AddComponent<Rigidbody>();
            crates.Add(c);
        }
        var (ball, rb, _, _) = Ball(world, new Vector3(0, 0.5f, 0), radius: 0.2f);
        rb.continuous = true;
        var (other, _, _, _) = Ball(world, new Vector3(-2, 3, 6), name: "other");
        // Gathered after the whole scene is built, because the list is a snapshot: an object added
        // later would go unrecorded.
        var recorders = world.Roots.Select(r => r.gameObject.Recorder()).Where(r => r is not null).ToList();
        int frame = 0;
        for (; frame < 250; frame++)
        {
            // The first five frames let the scene begin settling before the kick. At 14 units per
            // second the ball covers 0.28 per frame along z.
            if (frame == 5) rb.velocity = new Vector3(0.4f, 3, 14);
            world.Frame(Dt);
            foreach (var r in recorders)
            {
                foreach (var c in r.Collisions) seen.Add($"{frame} {r.name} hit {c.gameObject.name} at {c.Point:F4}");
                foreach (var t in r.Triggers) seen.Add($"{frame} {r.name} {t}");
                // Cleared every frame, otherwise an old message would be logged again under each
                // later frame number.
                r.Collisions.Clear();
                r.Triggers.Clear();
            }
        }
        foreach (var go in crates.Append(ball).Append(other)) seen.Add($"{go.name} ends at {go.transform.position:F4}");
        return seen;
    }

    [Fact]
    public void A_scripted_scene_sends_the_same_messages_and_ends_in_the_same_poses_either_way()
    {
        var patched = Script(NewWorld(false));
        var plain = Script(NewWorld(true));
        // These two guard against an empty comparison: equal logs prove little unless the ball
        // really went through the gate and something struck a crate.
        Assert.Contains(patched, l => l.Contains("gate enter:ball"));
        Assert.Contains(patched, l => l.Contains("hit crate"));
        Assert.Equal(plain, patched);
    }

    [Fact]
    public void The_small_table_grows_as_Jitter2_grows_its_own_when_a_scene_holds_many_pairs()
    {
        // Counts the balls that lie on the ground and have reported touching it. A pair lost while
        // the table grows would let its ball fall through, and the count would drop below 180.
        int Landed(World world)
        {
            Ground(world);
            var balls = new List<GameObject>();
            // Lays out 15 columns by 12 rows, one unit apart, so balls of radius 0.4 do not touch.
            // The integer division i / 15 is the row, which raises the start height from 0.6 in
            // row 0 to 0.71 in row 11.
            for (int i = 0; i < 180; i++) balls.Add(Ball(world, new Vector3(i % 15 - 7, 0.6f + i / 15 * 0.01f, i / 15 - 6), radius: 0.4f).go);
            Run(world, 100);
            // A ball of radius 0.4 rests with its centre at 0.4, the middle of the accepted range.
            return balls.Count(b => b.transform.position.Y is > 0.35f and < 0.45f && b.Recorder().Collisions.Any(c => c.gameObject.name == "ground"));
        }
        var patched = NewWorld(false);
        Assert.Equal(180, Landed(patched));
        // 180 ball and ground pairs have to push the table past its small size; without this check
        // the test could pass with no growth at all.
        Assert.True(patched.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize > PairTable.SmallSize);
        Assert.Equal(180, Landed(NewWorld(true)));
    }

    private sealed class NoTable { }
    private sealed class WrongTable { public List<int> potentialPairs = new(); }

    [Theory]
    [InlineData(typeof(NoTable), "no field potentialPairs")]
    [InlineData(typeof(WrongTable), "potentialPairs is a")]
    public void Different_internals_are_detected_logged_once_and_leave_the_table_alone(Type tree, string why)
    {
        var found = PairTable.Inspect(tree, out var shape);
        Assert.StartsWith(why, found);
        Assert.Null(shape);

        var world = NewWorld(true);
        var log = new Log();
        log.StartCapture();
        // Reporting happens once until it is forgotten, so the state is reset first; a report made
        // earlier in the same process would otherwise use up the single line expected below.
        PairTable.ForgetReport();
        Assert.False(PairTable.TryShrink(world.Physics.Jitter.DynamicTree, shape, found, log));
        Assert.False(PairTable.TryShrink(world.Physics.Jitter.DynamicTree, shape, found, log));
        var line = Assert.Single(log.Captured);
        Assert.Contains(why, line.Message);
        Assert.Equal(16384, world.Physics.Jitter.DynamicTree.HashSetInfo.TotalSize);
    }

    /// <summary>A tree type whose table has the verified shape in every way but its minimum size.</summary>
    private static Type TreeWithMinimum(int minimumSize)
    {
        // The size goes into the assembly name to keep the generated assemblies apart. Each type
        // is created before the next one uses it: the pair for the Slots array, then the set for
        // the tree's field.
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Tree" + minimumSize), AssemblyBuilderAccess.Run).DefineDynamicModule("m");
        var pair = module.DefineType("Jitter2.Collision.Pair", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout, typeof(ValueType));
        pair.DefineField("ID", typeof(long), FieldAttributes.Public);
        var pairType = pair.CreateType();
        var set = module.DefineType("Jitter2.Collision.PairHashSet", TypeAttributes.Public | TypeAttributes.Sealed);
        set.DefineField("Slots", pairType.MakeArrayType(), FieldAttributes.Public);
        set.DefineField("count", typeof(int), FieldAttributes.Private);
        // A literal field with a constant is what a C# const becomes in metadata, so reflection
        // can read its value without an instance.
        set.DefineField("MinimumSize", typeof(int), FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault)
            .SetConstant(minimumSize);
        var tree = module.DefineType("Tree", TypeAttributes.Public);
        tree.DefineField("potentialPairs", set.CreateType(), FieldAttributes.Private);
        return tree.CreateType();
    }

    [Fact]
    public void A_table_of_another_minimum_size_is_not_taken_for_the_verified_one()
    {
        // The matching case runs first to show that the built type passes every other check, which
        // leaves the minimum size as the only possible cause of the refusal below.
        Assert.Null(PairTable.Inspect(TreeWithMinimum(16384), out var same));
        Assert.NotNull(same);
        Assert.Equal("PairHashSet.MinimumSize is not 16384", PairTable.Inspect(TreeWithMinimum(8192), out var other));
        Assert.Null(other);
    }

    [Fact]
    public void A_table_that_already_holds_pairs_is_left_as_it_is()
    {
        var world = NewWorld(true);
        Ground(world);
        // With radius 0.5 and its centre at 0.4 the ball starts 0.1 deep in the ground, so their
        // pair is in the table from the start.
        Ball(world, new Vector3(0, 0.4f, 0));
        Run(world, 5);
        var tree = world.Physics.Jitter.DynamicTree;
        Assert.Equal(1, tree.HashSetInfo.Count);

        Assert.False(PairTable.TryShrink(tree, new Log()));
        Assert.Equal(16384, tree.HashSetInfo.TotalSize);
        Assert.Equal(1, tree.HashSetInfo.Count);
    }

    [Fact]
    public void Pairs_of_statics_stay_out_of_the_table_until_one_becomes_a_body()
    {
        var world = new World();
        Ground(world);
        // Its centre is at 0.5 and its height is 2, so it reaches down to -0.5. The board below
        // also dips to -0.1, which gives two overlapping static pairs that must not be counted.
        var post = Box(world, "post", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 2, 0.5f)); // sunk into the ground
        Box(world, "board", new Vector3(-3, 0.2f, 0), new Vector3(2, 0.6f, 0.2f));
        Ball(world, new Vector3(0, 0.5f, 0));
        Run(world, 20);
        Assert.Equal(1, world.Physics.Jitter.DynamicTree.HashSetInfo.Count); // ball on the ground only

        // Made a body, the post is paired with the ground afresh and lands on it instead of falling through.
        post.transform.localPosition = new Vector3(3, 1.5f, 0);
        post.AddComponent<Rigidbody>();
        Run(world, 100);
        // The post is 2 high, so standing on the ground puts its centre at y = 1.
        Assert.InRange(post.transform.position.Y, 0.95f, 1.05f);
    }
}
