/*
 * Puts a behaviour that throws from one chosen place into a world beside a healthy counter, runs
 * ten frames, then reads the captured log. The hook name picks the place: four hooks throw
 * directly, while for the timer and routine cases Start only sets up work that throws later. Each
 * case must leave the counter at ten updates and the log with one distinct error message.
 */
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>A behaviour that throws is logged with its name and the hook; the frame and the other behaviours go on.</summary>
public class HookFaultTests
{
    private sealed class Faulty : Behaviour
    {
        public string Fail = "";
        protected internal override void Awake() { if (Fail == "Awake") throw new InvalidOperationException("boom"); }
        protected internal override void Start()
        {
            if (Fail == "Start") throw new InvalidOperationException("boom");
            if (Fail == "timer") World.Timers.Once(0.01f, () => throw new InvalidOperationException("boom"));
            if (Fail == "routine") StartCoroutine(Routine());
        }
        protected internal override void Update() { if (Fail == "Update") throw new InvalidOperationException("boom"); }
        protected internal override void FixedUpdate() { if (Fail == "FixedUpdate") throw new InvalidOperationException("boom"); }

        private System.Collections.IEnumerator Routine()
        {
            // The yield moves the throw out of the StartCoroutine call, so it happens when the
            // routine is resumed.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("timer")]
    [InlineData("routine")]
    public void A_throwing_hook_is_logged_and_play_goes_on(string hook)
    {
        var world = new World();
        world.Log.StartCapture();
        var bad = new GameObject("broken");
        // Fail must be set before the object joins the world, or the Awake case would find it
        // empty and not throw.
        bad.AddComponent<Faulty>().Fail = hook;
        var good = new GameObject("fine");
        var counter = good.AddComponent<Counter>();
        world.Add(bad);
        world.Add(good);
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.Equal(10, counter.Updates);
        // A hook that throws on every frame can log the same text many times, so Distinct folds
        // the repeats before Single counts.
        var error = Assert.Single(world.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct(),
            m => m.Contains("InvalidOperationException: boom", StringComparison.Ordinal));
        if (hook != "timer") Assert.Contains("on 'broken'", error, StringComparison.Ordinal); // a timer has no owner to name
    }
}
