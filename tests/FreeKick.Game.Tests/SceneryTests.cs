/*
 * Checks the scenery behaviours by running a small world for a known number of frames and
 * comparing the transform with a result worked out by hand. Add puts one configured behaviour into
 * a TestWorld, Frames moves the clock on in equal steps, and AssertNear allows for float rounding.
 * The camera tests run one frame, then emit an event through the static App.EventManager and
 * measure the motion that follows. The spot disc is tested in a full GameFixture, because it
 * depends on the ball and on the scene.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The scenery behaviours: scripted camera moves, the car's loop, the turn and the pulse.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// Position and settings are in place before the object joins the world, so the behaviour's
    /// first frame already sees them. An object added first would start from the defaults.
    /// </summary>
    private static T Add<T>(TestWorld t, Vector3 position, Action<T>? settings = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = position;
        var b = go.AddComponent<T>();
        settings?.Invoke(b);
        t.World.Add(go);
        return b;
    }

    /// <summary>
    /// At the default step ten frames make one second, which is the base for the expected values
    /// below.
    /// </summary>
    private static void Frames(TestWorld t, int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) t.World.Frame(dt);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_timed_blend_is_halfway_after_half_a_second_and_on_the_target_from_one_second()
    {
        using var t = new TestWorld();
        var start = new Vector3(0, 4, -20);
        var cam = Add<camera>(t, start, c => { c.type2 = 2; c.finalPos = new Vector3(0, 8, -10); c.finalAngle = new Vector3(20, 0, 0); });
        Frames(t, 1);
        App.EventManager.emit("ontest1", 1);
        Frames(t, 5);
        // Five frames of 0.1 s are half of the one-second blend: y goes from 4 to 8 and stands at
        // 6, z from -20 to -10 and stands at -15, the angle from 0 to 20 and stands at 10.
        AssertNear(new Vector3(0, 6, -15), cam.transform.position);
        AssertNear(new Vector3(10, 0, 0), cam.transform.localEulerAngles, 0.01f);
        Frames(t, 5);
        AssertNear(new Vector3(0, 8, -10), cam.transform.position, 1e-5f);
        // Another second past the end shows that the blend holds the target and does not run on
        // beyond it.
        Frames(t, 10);
        AssertNear(new Vector3(0, 8, -10), cam.transform.position, 1e-5f);
        // The second event leads back to the pose the camera had at the start. Twelve frames are
        // 1.2 s, a little more than the blend needs.
        App.EventManager.emit("ontest2", 2);
        Frames(t, 12);
        AssertNear(start, cam.transform.position, 1e-5f);
        AssertNear(Vector3.Zero, cam.transform.localEulerAngles, 0.01f);
    }

    [Fact]
    public void The_chase_closes_part_of_the_gap_each_frame_and_lands_in_one_very_long_frame()
    {
        using var t = new TestWorld();
        var cam = Add<camera>(t, Vector3.Zero, c => { c.speed = 4; c.finalPos = new Vector3(0, 10, 0); });
        Frames(t, 1);
        App.EventManager.emit("ontest1", 1);
        Frames(t, 1, 0.1f);
        // Each frame covers speed x dt = 4 x 0.1 = 0.4 of what is left: 0.4 of 10 gives 4, then
        // 0.4 of the remaining 6 gives 6.4.
        AssertNear(new Vector3(0, 4, 0), cam.transform.position);
        Frames(t, 1, 0.1f);
        AssertNear(new Vector3(0, 6.4f, 0), cam.transform.position);
        Frames(t, 1, 1f); // a stall (held to a third of a second) x speed 4 is past 1
        // A third of a second x 4 is about 1.33. Used as it is, that would carry the camera to
        // about 11.2, so landing on 10 shows the share is held to 1.
        AssertNear(new Vector3(0, 10, 0), cam.transform.position, 1e-5f);
    }

    [Fact]
    public void A_request_of_another_kind_moves_nothing_but_is_recorded()
    {
        using var t = new TestWorld();
        var cam = Add<camera>(t, new Vector3(1, 2, 3), c => c.type2 = 2);
        Frames(t, 1);
        // The camera is set to kind 2 and the request is kind 3. The kind and the position at that
        // moment are stored, while the transform must stay exactly equal through ten frames.
        App.EventManager.emit("ontest2", 3);
        Frames(t, 10);
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.position);
        Assert.Equal((3, new Vector3(1, 2, 3)), (cam.type, cam.recordPos));
    }

    [Fact]
    public void A_car_whose_start_is_its_end_is_put_back_every_frame_and_moves_one_step()
    {
        using var t = new TestWorld();
        var start = new Vector3(5, 0, 9);
        var car = Add<car>(t, new Vector3(-3, 0, 9), c => { c.m_speed = 4; c.m_startPos = start; c.m_endPos = start; c.m_dir = -1; });
        for (int i = 0; i < 5; i++)
        {
            t.World.Frame(0.1f);
            // With start and end equal the distance to drive is 0, so each frame counts as an
            // arrival: back to x = 5, then one step of 4 x 0.1 x -1 = -0.4. The x of -3 it was
            // placed at plays no part.
            AssertNear(start + new Vector3(-0.4f, 0, 0), car.transform.position, 1e-5f);
        }
    }

    [Fact]
    public void A_car_drives_along_x_and_returns_after_the_straight_line_distance_to_its_end()
    {
        using var t = new TestWorld();
        // The end lies 3 along x and 4 along z, so the straight line is 5 long. The car moves
        // along x only and therefore turns back at x = 5, not at x = 3.
        var car = Add<car>(t, Vector3.Zero, c => { c.m_speed = 10; c.m_startPos = Vector3.Zero; c.m_endPos = new Vector3(3, 0, 4); });
        Frames(t, 4); // 4 units along x, still under 5
        AssertNear(new Vector3(4, 0, 0), car.transform.position);
        // Arrival is tested before the step, so the frame that reaches 5 still shows 5 and the
        // return comes one frame later.
        Frames(t, 1);
        AssertNear(new Vector3(5, 0, 0), car.transform.position);
        Frames(t, 1); // at 5: back to the start, then one step
        AssertNear(new Vector3(1, 0, 0), car.transform.position);
        Assert.Equal(5f, car.Distance, 4);
    }

    [Fact]
    public void Rotate_turns_about_the_object_s_own_up_axis()
    {
        using var t = new TestWorld();
        var go = new GameObject("Tilted");
        go.transform.localEulerAngles = new Vector3(90, 0, 0);
        var r = go.AddComponent<rotate>();
        r.m_speed = 90;
        t.World.Add(go);
        Frames(t, 10); // 90 degrees about the tilted up axis (world -z... the object's own y)
        // A turn about the object's own up axis leaves that axis where the tilt put it. A turn
        // about the world's y would swing it away.
        var up = Vector3.Transform(Vector3.UnitY, go.transform.rotation);
        AssertNear(Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(new Vector3(90, 0, 0))), up, 1e-4f);
        var fwd = Vector3.Transform(Vector3.UnitX, go.transform.rotation);
        // The expected side direction takes the quarter turn in the object's own space first and
        // the tilt after it; the other order would describe a turn about the world axis.
        AssertNear(Vector3.Transform(Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), MathUtil.FromEuler(new Vector3(90, 0, 0))), fwd, 1e-4f);
    }

    [Fact]
    public void HeartAni_pulses_between_the_starting_scale_and_the_target()
    {
        using var t = new TestWorld();
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(2, 2, 2);
        var h = go.AddComponent<heartAni>();
        h.targetScale = new Vector3(2.5f, 2.5f, 2.5f);
        h.time1 = 0.5f; h.time2 = 0.5f;
        t.World.Add(go);
        t.World.Frame(0f); // before the first frame: the start scale is taken
        Assert.Equal(new Vector3(2, 2, 2), h.startScale);
        Frames(t, 5);
        AssertNear(new Vector3(2.5f, 2.5f, 2.5f), go.transform.localScale);
        Frames(t, 5);
        AssertNear(new Vector3(2, 2, 2), go.transform.localScale);
        // 0.2 s into the next 0.5 s of growth. Even growth would give 2.2, so the bound of 2.05
        // leaves room for another curve.
        Frames(t, 2);
        Assert.True(go.transform.localScale.X > 2.05f, "the pulse starts again");
        Frames(t, 3);
        AssertNear(new Vector3(2.5f, 2.5f, 2.5f), go.transform.localScale);
    }
}

/// <summary>The penalty spot's disc shows under a waiting ball only.</summary>
public sealed class SpotMarkTests
{
    [Fact]
    public void The_spot_disc_goes_with_the_kick_comes_back_with_the_next_ball_and_is_never_on_the_title()
    {
        // The title game is disposed before the next fixture is built, so the two never run side
        // by side.
        using (var title = new GameFixture(scene: GameBoot.TitleScene))
        {
            title.Seconds(0.5f);
            Assert.False(title.World.FindFirst<SpotMark>()!.GetComponent<MeshRenderer>()!.enabled);
        }
        using var g = new GameFixture();
        var disc = g.World.FindFirst<SpotMark>()!.GetComponent<MeshRenderer>()!;
        Assert.True(disc.enabled);
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        // Soon after the kick the ball is under way and the disc is off; 2.5 s later the next ball
        // waits and the disc is on again.
        g.Seconds(0.6f);
        Assert.True(g.Logic.CurBall!.OpenMove);
        Assert.False(disc.enabled);
        g.Seconds(2.5f);
        Assert.True(disc.enabled);
    }
}
