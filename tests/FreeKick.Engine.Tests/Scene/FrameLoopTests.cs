/*
 * Checks when World.Frame calls a behaviour's hooks: creation, first start, fixed steps and
 * updates, also under odd frame times and with objects that are switched off or moved. Recorder
 * notes each call in a journal and in counters, and the tests drive the world by hand with chosen
 * frame lengths, so no real time passes. An object is built and labelled, added to the world,
 * which wakes it if it is active, and then stepped frame by frame. Within a frame the order is
 * start, fixed steps, update.
 */
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>Records hook calls into a shared journal as "name:hook".</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Can be replaced by a list shared between recorders to compare their order. Calls made before
    /// the swap stay in the old list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Counted per instance, so they stay separate when several recorders share one journal.
    /// </summary>
    public int Updates, Fixed, Starts;
    /// <summary>
    /// Runs after the update has been counted and written down, so a callback sees its own update
    /// already recorded.
    /// </summary>
    public Action<Recorder>? OnUpdate;
    protected internal override void Awake() => Journal.Add(Label + ":awake");
    protected internal override void Start() { Starts++; Journal.Add(Label + ":start"); }
    protected internal override void Update() { Updates++; Journal.Add(Label + ":update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() { Fixed++; Journal.Add(Label + ":fixed"); }
    protected internal override void OnDestroy() => Journal.Add(Label + ":destroy");
}

public class FrameLoopTests
{
    /// <summary>
    /// The label is set before world.Add because Awake runs as the object enters the world, not at
    /// AddComponent on a detached object; the journal therefore reads "a:awake".
    /// </summary>
    private static (World world, Recorder r) One(string label = "a")
    {
        var world = new World();
        var go = new GameObject(label);
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        world.Add(go);
        return (world, r);
    }

    [Fact]
    public void Hooks_run_in_frame_order_with_accumulated_fixed_steps()
    {
        var (world, r) = One();
        Assert.Equal(["a:awake"], r.Journal);
        world.Frame(0.05f); // two fixed steps of 0.02, 0.01 carried over
        Assert.Equal(["a:awake", "a:start", "a:fixed", "a:fixed", "a:update"], r.Journal);
        // The 0.01 carried over plus this 0.01 makes one more step of 0.02, and it runs before the
        // update.
        world.Frame(0.01f);
        Assert.Equal(["a:awake", "a:start", "a:fixed", "a:fixed", "a:update", "a:fixed", "a:update"], r.Journal);
    }

    /// <summary>
    /// The expected count is total time divided by 0.02: ten frames of 0.03 make 0.3 s, so 15
    /// steps. Neither 1/60 nor 0.02 is exact in binary, so the 60 fps row also checks that rounding
    /// does not lose the fiftieth step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // one second at 60 fps
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.03f, 10, 15)]
    [InlineData(0.01f, 7, 3)]        // 0.07 s: three steps, 0.01 carried
    public void Fixed_steps_follow_accumulated_time(float dt, int frames, int expectedSteps)
    {
        var (world, r) = One();
        for (int i = 0; i < frames; i++) world.Frame(dt);
        Assert.Equal(expectedSteps, r.Fixed);
        Assert.Equal(frames, r.Updates);
    }

    [Fact]
    public void A_stall_is_clamped_to_a_third_of_a_second()
    {
        var (world, r) = One();
        world.Frame(5f);
        // A third of a second holds 16.7 steps, so 16 run and about 0.013 s is carried; two such
        // frames hold 33.3. The ranges leave room for rounding by one step. Without the clamp 5 s
        // would mean 250 steps.
        Assert.InRange(r.Fixed, 16, 17);
        Assert.Equal(1f / 3f, world.Time.DeltaTime, 5);
        world.Frame(5f);
        Assert.InRange(r.Fixed, 33, 34); // the remainder carries, it does not pile up
    }

    /// <summary>
    /// A bad time must still give a frame with one update. Up to 17 steps are allowed because an
    /// infinite time may be clamped to the stall limit or dropped. The normal frame afterwards
    /// shows that the stored time was not spoilt, since a NaN left in it would stop further steps.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_frame_times_are_harmless(float dt)
    {
        var (world, r) = One();
        world.Frame(dt);
        Assert.True(float.IsFinite(world.Time.DeltaTime) && world.Time.DeltaTime >= 0);
        Assert.True(double.IsFinite(world.Time.GameTime) && world.Time.GameTime >= 0);
        Assert.InRange(r.Fixed, 0, 17);
        Assert.Equal(1, r.Updates);
        world.Frame(0.02f);
        Assert.InRange(r.Fixed, 1, 18);
    }

    [Fact]
    public void A_loaded_scene_runs_every_creation_hook_before_any_first_frame_hook()
    {
        var world = new World();
        var journal = new List<string>();
        var roots = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var root = new GameObject("r" + i);
            var child = new GameObject("c" + i);
            child.transform.SetParent(root.transform, false);
            foreach (var go in new[] { root, child })
            {
                // Added while the objects are outside the world, so the shared journal and the
                // label are in place before any hook runs.
                var r = go.AddComponent<Recorder>();
                r.Journal = journal; r.Label = go.name;
            }
            roots.Add(root);
        }
        world.AddScene(roots);
        Assert.Equal(6, journal.Count);
        Assert.All(journal, j => Assert.EndsWith(":awake", j));
        world.Frame(1f / 60f);
        // The second frame is needed for a fixed step: one frame of 1/60 is shorter than 0.02, two
        // make 0.033. Without it IndexOf would give -1 for ":fixed" and the comparison below would
        // fail.
        world.Frame(1f / 60f);
        Assert.Equal(6, journal.Count(j => j.EndsWith(":start", StringComparison.Ordinal)));
        int lastAwake = journal.FindLastIndex(j => j.EndsWith(":awake", StringComparison.Ordinal));
        int firstStart = journal.FindIndex(j => j.EndsWith(":start", StringComparison.Ordinal));
        Assert.True(lastAwake < firstStart);
        // each behaviour's start comes before its own first update and fixed step
        foreach (var name in new[] { "r0", "c0", "r1", "c1", "r2", "c2" })
        {
            int s = journal.IndexOf(name + ":start");
            Assert.True(s < journal.IndexOf(name + ":update"));
            Assert.True(s < journal.IndexOf(name + ":fixed"));
        }
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_on_the_next_pass()
    {
        var (world, r) = One();
        Recorder? made = null;
        r.OnUpdate = self =>
        {
            // OnUpdate runs in each frame, so without this guard another recorder would be added
            // every time.
            if (made is not null) return;
            // The object is already in the world, so the new recorder wakes inside this call,
            // before its journal and label are set.
            made = self.gameObject.AddComponent<Recorder>();
            made.Journal = self.Journal; made.Label = "b";
        };
        world.Frame(1f / 60f);
        Assert.NotNull(made);
        Assert.Equal(0, made.Starts);
        Assert.Equal(0, made.Updates);
        world.Frame(1f / 60f);
        Assert.Equal(1, made.Starts);
        Assert.Equal(1, made.Updates);
        world.Frame(1f / 60f);
        Assert.Equal(1, made.Starts);
        Assert.Equal(2, made.Updates);
    }

    [Fact]
    public void Disabled_behaviours_and_inactive_objects_get_no_frame_hooks()
    {
        // Each frame of 0.02 is exactly one fixed step. The two idle frames are not made up for
        // later: after switching on again the counts go from 1 to 2, not to 4.
        var (world, r) = One();
        world.Frame(0.02f);
        Assert.Equal((1, 1), (r.Updates, r.Fixed));
        r.enabled = false;
        world.Frame(0.02f);
        Assert.Equal((1, 1), (r.Updates, r.Fixed));
        r.enabled = true;
        r.gameObject.SetActive(false);
        world.Frame(0.02f);
        Assert.Equal((1, 1), (r.Updates, r.Fixed));
        r.gameObject.SetActive(true);
        world.Frame(0.02f);
        Assert.Equal((2, 2), (r.Updates, r.Fixed));
        Assert.Equal(1, r.Starts);
    }

    /// <summary>
    /// Being disabled postpones Start and does not cancel it; once enabled, the same frame brings
    /// the start, a fixed step and an update.
    /// </summary>
    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_enabled()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        world.Add(go);
        world.Frame(0.02f);
        Assert.Equal(0, r.Starts);
        r.enabled = true;
        world.Frame(0.02f);
        Assert.Equal((1, 1, 1), (r.Starts, r.Updates, r.Fixed));
    }

    /// <summary>
    /// A loop that subtracts the step from the stored time would never end with a step of zero.
    /// Only the update is checked, so the number of fixed steps in this case is left open.
    /// </summary>
    [Fact]
    public void A_zero_fixed_step_does_not_hang_the_frame()
    {
        var (world, r) = One();
        world.Time.FixedDeltaTime = 0f;
        world.Frame(0.02f);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void An_object_loaded_inactive_wakes_when_activated_and_starts_on_the_next_frame()
    {
        var world = new World();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        var r = hidden.AddComponent<Recorder>();
        r.Label = "h";
        world.AddScene([root]);
        world.Frame(0.02f);
        Assert.Empty(r.Journal);
        // Waking happens inside SetActive, without waiting for a frame, while Start waits for the
        // next one. Switching off and on again below must repeat neither.
        hidden.SetActive(true);
        Assert.Equal(["h:awake"], r.Journal);
        world.Frame(0.02f);
        Assert.Equal(["h:awake", "h:start", "h:fixed", "h:update"], r.Journal);
        hidden.SetActive(false);
        hidden.SetActive(true);
        world.Frame(0.02f);
        Assert.Equal(1, r.Starts);
        Assert.Single(r.Journal, j => j == "h:awake");
    }

    [Fact]
    public void A_waiting_start_runs_after_quiet_frames_once_a_move_out_of_a_switched_off_parent_frees_it()
    {
        var world = new World();
        var off = world.CreateObject("off");
        var on = world.CreateObject("on");
        var go = world.CreateObject("a", on.transform);
        var r = go.AddComponent<Recorder>(); // awakes at once, before it has a label
        off.SetActive(false);
        // The object's own switch stays on; only its parent is off. It must not start in this
        // state, and the later move back must free the waiting start although nobody calls
        // SetActive on the object.
        go.transform.SetParent(off.transform, false); // awoken, not yet started
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal([":awake"], r.Journal);
        go.transform.SetParent(on.transform, false);
        world.Frame(0.02f);
        Assert.Equal([":awake", ":start", ":fixed", ":update"], r.Journal);

        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        // One update came with the start and three with these frames, which makes four.
        Assert.Equal((1, 4), (r.Starts, r.Updates));

        // Switched off before its first frame and on again after quiet ones.
        var b = world.CreateObject("b", on.transform);
        var rb = b.AddComponent<Recorder>();
        // Here the object itself is switched off after waking, so this covers the other way a
        // start can be kept waiting.
        b.SetActive(false);
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal(0, rb.Starts);
        b.SetActive(true);
        world.Frame(0.02f);
        Assert.Equal((1, 1), (rb.Starts, rb.Updates));
    }
}
