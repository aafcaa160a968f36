/*
 * Steps a World by hand with fixed time steps and checks in which frame coroutines and timers run.
 * Routines started on a Runner append short texts, mostly tagged with the frame count, to its Log,
 * so one list comparison covers both order and timing. The timer tests count calls or record
 * frames in locals that their callbacks capture. No real clock is involved: game time comes from
 * the dt passed to World.Frame, so a test registers its routines or timers first and then steps.
 */
using System.Collections;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.Timing;

internal sealed class Runner : Behaviour
{
    public readonly List<string> Log = new();
}

public class RoutineTests
{
    /// <summary>
    /// The draw hook writes to the same log as the routines, which shows whether a step ran before
    /// or after drawing. Tests that look at routine entries alone set Draw to null again.
    /// </summary>
    private static (World world, Runner r) Setup()
    {
        var world = new World();
        var go = world.CreateObject("r");
        var r = go.AddComponent<Runner>();
        world.Draw = () => r.Log.Add("draw");
        return (world, r);
    }

    /// <summary>
    /// Logs once per resume, so n yields give n "f" entries and then "done" one frame after the
    /// last of them.
    /// </summary>
    private static IEnumerator Frames(Runner r, int n)
    {
        for (int i = 0; i < n; i++) { r.Log.Add("f" + r.World.Time.FrameCount); yield return null; }
        r.Log.Add("done" + r.World.Time.FrameCount);
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame()
    {
        var (world, r) = Setup();
        // A frame before the start makes the count 1, so the first entry is "f1".
        world.Frame(0.02f);
        // StartCoroutine runs the body up to its first yield before it returns, which is why "f1"
        // is logged with no further frame.
        r.StartCoroutine(Frames(r, 2));
        world.Frame(0.02f); world.Frame(0.02f); world.Frame(0.02f);
        Assert.Equal(["draw", "f1", "f2", "draw", "done3", "draw", "draw"], r.Log);
    }

    private static IEnumerator Seconds(Runner r, float s)
    {
        yield return new WaitForSeconds(s);
        r.Log.Add("woke" + r.World.Time.FrameCount);
    }

    /// <summary>
    /// The wake frame is the first whose summed time reaches the wait: with steps of 0.25 and a
    /// wait of 0.3, frame 1 has 0.25 and frame 2 has 0.5, so it wakes in 2. The 1/60 row needs the
    /// sum to tolerate float rounding, or the wake would slip to frame 61.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.25f, 0.3f, 2)]
    public void WaitForSeconds_counts_scaled_game_time(float dt, float seconds, int frame)
    {
        var (world, r) = Setup();
        world.Draw = null;
        r.StartCoroutine(Seconds(r, seconds));
        // Three spare frames let a late wake still be logged, so a failure shows the wrong frame
        // number instead of an empty list.
        for (int i = 0; i < frame + 3; i++) world.Frame(dt);
        Assert.Equal(["woke" + frame], r.Log);
    }

    [Fact]
    public void WaitForSeconds_stretches_with_the_time_scale()
    {
        var (world, r) = Setup();
        world.Draw = null;
        world.Time.TimeScale = 0.5f;
        r.StartCoroutine(Seconds(r, 0.5f));
        // At scale 0.5 a step of 0.1 adds 0.05 of game time: nine frames give 0.45, and the tenth
        // reaches 0.5.
        for (int i = 0; i < 9; i++) world.Frame(0.1f);
        Assert.Empty(r.Log);
        world.Frame(0.1f);
        Assert.Equal(["woke10"], r.Log);
        // With scale 0 game time stands still, so even a wait of 0.01 is not over after 20 frames.
        world.Time.TimeScale = 0f;
        r.StartCoroutine(Seconds(r, 0.01f));
        for (int i = 0; i < 20; i++) world.Frame(0.1f);
        Assert.Single(r.Log);
    }

    private static IEnumerator EndOfFrame(Runner r)
    {
        r.Log.Add("before");
        // The shared instance and a new one must behave alike, so the routine yields one of each.
        yield return WaitForEndOfFrame.Instance;
        r.Log.Add("eof" + r.World.Time.FrameCount);
        yield return new WaitForEndOfFrame();
        r.Log.Add("eof" + r.World.Time.FrameCount);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_drawing_in_the_same_frame()
    {
        var (world, r) = Setup();
        // The zero-delay timer fires during the first Frame call, ahead of drawing, so "before"
        // precedes "draw" and "eof1" follows it. The second yield happens after that drawing and
        // therefore waits for the end of frame 2.
        world.Timers.Once(0f, () => r.StartCoroutine(EndOfFrame(r))); // started inside the frame
        world.Frame(0.02f);
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(["before", "draw", "eof1", "draw", "eof2", "draw"], r.Log);
    }

    private static IEnumerator WaitOn(Runner r, Coroutine other)
    {
        yield return other;
        r.Log.Add("after" + r.World.Time.FrameCount);
    }

    private static IEnumerator Nested(Runner r)
    {
        // Yields a plain enumerator without StartCoroutine; the outer routine goes on when the
        // inner one has finished.
        yield return Frames(r, 1);
        r.Log.Add("outer" + r.World.Time.FrameCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var (world, r) = Setup();
        world.Draw = null;
        var inner = r.StartCoroutine(Seconds(r, 0.1f));
        r.StartCoroutine(WaitOn(r, inner));
        for (int i = 0; i < 8; i++) world.Frame(0.02f);
        Assert.Equal(2, r.Log.Count);
        Assert.Equal("woke5", r.Log[0]);
        Assert.True(inner.IsDone);
        // The inner wait ends in frame 5 (5 x 0.02 = 0.1). The waiter may resume in that frame or
        // the next, and both are accepted.
        Assert.True(r.Log[1] is "after5" or "after6", r.Log[1]);

        r.Log.Clear();
        // Eight frames have passed, so the inner body logs "f8" during the start and "done9" after
        // its single yield.
        r.StartCoroutine(Nested(r));
        for (int i = 0; i < 4; i++) world.Frame(0.02f);
        Assert.Equal("f8", r.Log[0]);
        Assert.Equal("done9", r.Log[1]);
        Assert.StartsWith("outer", r.Log[2]);
    }

    [Fact]
    public void Stopping_and_deactivating_end_the_routines()
    {
        var (world, r) = Setup();
        world.Draw = null;
        r.StartCoroutine(Frames(r, 100));
        r.StartCoroutine(Seconds(r, 0.05f));
        world.Frame(0.02f);
        // The 0.05 wait would have ended in frame 3, so the missing "woke" shows that the stop
        // reached both routines.
        r.StopAllCoroutines();
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.Equal(["f0", "f1"], r.Log);
        Assert.Equal(0, world.Routines.Count);

        r.Log.Clear();
        var c = r.StartCoroutine(Frames(r, 100));
        world.Frame(0.02f);
        // Switching the object back on must not revive the routine: the log keeps its two entries,
        // from the start and from one frame.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.Equal(2, r.Log.Count);
        Assert.True(c.IsDone);

        var p = world.CreateObject("p");
        r.transform.SetParent(p.transform, false);
        r.Log.Clear();
        r.StartCoroutine(Frames(r, 100));
        // Here the runner's own active flag stays on; switching off its parent is enough to end
        // the routine.
        p.SetActive(false);
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Single(r.Log);
        Assert.True(r.StartCoroutine(Frames(r, 1)).IsDone); // an inactive object starts nothing
    }

    [Fact]
    public void A_destroyed_object_ends_its_routines()
    {
        var (world, r) = Setup();
        world.Draw = null;
        r.StartCoroutine(Frames(r, 100));
        // Destroy takes effect at the end of the next frame, so the routine still gets one more
        // step.
        world.Destroy(r.gameObject);
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal(2, r.Log.Count); // the start and the destroy frame
        Assert.Equal(0, world.Routines.Count);
    }
}

public class TimerTests
{
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(1f / 60f, 2f, 120)]
    public void A_timer_fires_once_after_its_game_time(float dt, float seconds, int frame)
    {
        var world = new World();
        var fired = new List<long>();
        var h = world.Timers.Once(seconds, () => fired.Add(world.Time.FrameCount));
        Assert.True(world.Timers.IsPending(h));
        // Running twice the expected frames would expose a timer that repeats as a second entry.
        for (int i = 0; i < frame * 2; i++) world.Frame(dt);
        Assert.Equal([frame], fired);
        Assert.False(world.Timers.IsPending(h));
    }

    [Fact]
    public void Cancelling_empty_finished_or_cancelled_handles_does_nothing()
    {
        var world = new World();
        int a = 0, b = 0;
        var ha = world.Timers.Once(0.05f, () => a++);
        var hb = world.Timers.Once(0.5f, () => b++);
        world.Timers.Cancel(default);
        world.Timers.Cancel(new TimerHandle());
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.Equal(1, a);
        world.Timers.Cancel(ha); // finished
        world.Timers.Cancel(hb);
        world.Timers.Cancel(hb); // already cancelled
        // Together with the five frames above this makes 0.9 s, well past the 0.5 s of the
        // cancelled timer, so b staying 0 shows that the cancel held.
        for (int i = 0; i < 40; i++) world.Frame(0.02f);
        Assert.Equal((1, 0), (a, b));
        Assert.Equal(0, world.Timers.Pending);
    }

    [Fact]
    public void Callbacks_may_add_and_cancel_timers()
    {
        var world = new World();
        var log = new List<string>();
        // Declared before the first callback so the lambda can capture it. The lambda reads the
        // variable when it fires, by which time the real handle has been assigned.
        TimerHandle later = default;
        world.Timers.Once(0.1f, () =>
        {
            log.Add("first" + world.Time.FrameCount);
            // The new delay counts from the frame of this callback: added in frame 1 with 0.1, it
            // fires in frame 2.
            world.Timers.Once(0.1f, () => log.Add("chained" + world.Time.FrameCount));
            world.Timers.Cancel(later);
        });
        later = world.Timers.Once(0.3f, () => log.Add("cancelled"));
        for (int i = 0; i < 20; i++) world.Frame(0.1f);
        Assert.Equal(["first1", "chained2"], log);
    }

    [Fact]
    public void A_callback_that_re_adds_itself_at_zero_delay_runs_once_per_frame()
    {
        var world = new World();
        int ticks = 0;
        // A timer added while timers are firing has to wait for the next frame; if the same pass
        // picked it up, that pass would never end.
        void Tick() { ticks++; world.Timers.Once(0f, Tick); }
        world.Timers.Once(0f, Tick);
        world.Frame(0.02f);
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_bad_delay_fires_at_once()
    {
        var world = new World();
        int n = 0;
        // NaN compares false with every number, so a plain "elapsed >= delay" check would leave
        // this timer pending for good. It has to count as due, like the negative delay.
        world.Timers.Once(float.NaN, () => n++);
        world.Timers.Once(-3f, () => n++);
        world.Frame(0.02f);
        Assert.Equal(2, n);
        Assert.Equal(0, world.Timers.Pending);
    }
}
