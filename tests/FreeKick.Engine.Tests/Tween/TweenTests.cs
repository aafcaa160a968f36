/*
 * Checks tweens by stepping a World and reading the target's transform or colour afterwards. A
 * test starts tweens through World.Tweens, may configure them through the returned handle, and
 * then calls Run, which turns seconds into whole frames. RunningCount, Created and completion
 * counters show whether tweens end, are reused and report back. Expected values are mostly worked
 * out for linear easing, where the fraction of time equals the fraction of the path. The last test
 * covers key input, which also moves on with World.Frame.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests.Tween;

public class TweenTests
{
    private static (World world, Transform t) Setup()
    {
        var world = new World();
        var go = world.CreateObject("t");
        return (world, go.transform);
    }

    /// <summary>
    /// Rounds the frame count because a float quotient may land just below a whole number, and a
    /// bare cast would then drop a frame: 0.5 s at 0.02 must give 25 frames, not 24.
    /// </summary>
    private static void Run(World w, float seconds, float dt = 0.02f)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) w.Frame(dt);
    }

    /// <summary>
    /// The second value is the share of the path covered at half time: out-quad gives 1 - 0.5 x 0.5
    /// = 0.75, so x is 7.5 of 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Default, 0.75f)]   // out-quad at half time
    [InlineData(Ease.InQuad, 0.25f)]
    public void Move_follows_its_curve_and_lands_exactly(Ease ease, float half)
    {
        var (w, t) = Setup();
        w.Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(ease);
        Run(w, 0.5f);
        Assert.Equal(10 * half, t.localPosition.X, 3);
        // Goes 0.1 s past the end. The position is then compared without tolerance, so the tween
        // must set its exact target instead of the last interpolated value.
        Run(w, 0.6f);
        Assert.Equal(new Vector3(10, 0, 0), t.localPosition);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void Move_x_keeps_y_and_z_and_starts_from_the_value_at_first_advance()
    {
        var (w, t) = Setup();
        t.localPosition = new Vector3(1, 2, 3);
        w.Tweens.LocalMoveX(t, -5, 0.4f).SetEase(Ease.Linear);
        t.localPosition = new Vector3(3, 2, 3); // moved before the tween's first frame
        Run(w, 0.2f);
        // Halfway from 3 to -5 is -1. Had the start been read when the tween was created, at x =
        // 1, the result would be -2.
        Assert.Equal(-1f, t.localPosition.X, 4);
        Assert.Equal((2f, 3f), (t.localPosition.Y, t.localPosition.Z));
    }

    [Fact]
    public void Looping_sequence_pulses_between_the_start_scale_and_the_target()
    {
        var (w, t) = Setup();
        t.localScale = new Vector3(2);
        // A loop count of -1 repeats without end. One pass lasts 1 s: half a second up to 3 and
        // half a second back to 2.
        w.Tweens.Sequence()
            .Append(w.Tweens.Scale(t, new Vector3(3), 0.5f).SetEase(Ease.Linear))
            .Append(w.Tweens.Scale(t, new Vector3(2), 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);
        Run(w, 0.5f);
        Assert.Equal(3f, t.localScale.X, 3);
        // Now at 0.76 s, 0.26 s into the shrinking half: 3 - 0.26 / 0.5 = 2.48.
        Run(w, 0.26f);
        Assert.Equal(2.48f, t.localScale.X, 3);
        Run(w, 0.24f);
        Assert.Equal(2f, t.localScale.X, 3);
        Run(w, 10.26f);
        // Two decimals leave room for the rounding that adds up over more than 500 frames.
        Assert.Equal(2.52f, t.localScale.X, 2); // 0.26 s into a growing half
        // The sequence counts as one running tween, whatever the number of its parts.
        Assert.Equal(1, w.Tweens.RunningCount);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void Loops_of_n_play_n_passes_each_from_the_start_then_complete_once(int n, bool inSequence)
    {
        var (w, t) = Setup();
        int done = 0;
        var move = w.Tweens.LocalMoveX(t, 10, 0.5f).SetEase(Ease.Linear);
        // Loops and the completion callback go on the sequence when there is one, else on the move
        // itself; both forms must behave the same.
        var h = inSequence ? w.Tweens.Sequence().Append(move) : move;
        h.SetLoops(n).OnComplete(() => done++);
        int restarts = 0;
        float last = 0f;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                w.Frame(0.02f);
                // Within a pass x never falls, so a drop marks the start of a new pass. The
                // captured "last" carries over between the two calls of this function.
                if (t.localPosition.X < last) restarts++;
                last = t.localPosition.X;
            }
        }
        // A pass takes 25 frames of 0.02 s. Stopping five frames early leaves 20 frames of the
        // last pass, so x is 10 x 20 / 25 = 8.
        Frames(25 * n - 5); // 0.1 s before the end of the last pass
        Assert.Equal(8f, t.localPosition.X, 3);
        Assert.True(h.IsActive);
        // Runs five frames beyond the end, so a further pass or a second completion would show in
        // the counts.
        Frames(10);
        Assert.Equal(n - 1, restarts);
        Assert.Equal(1, done);
        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing_and_leaves_other_targets_alone()
    {
        var (w, t) = Setup();
        var other = w.CreateObject("o").transform;
        var done = 0;
        var h = w.Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        w.Tweens.Scale(t, new Vector3(5), 1f);
        w.Tweens.LocalMove(other, new Vector3(1, 0, 0), 1f);
        Run(w, 0.5f);
        // Returns how many tweens it ended: the move and the scale on t, but not the move on the
        // other object.
        Assert.Equal(2, w.Tweens.Kill(t));
        Assert.False(h.IsActive);
        Run(w, 1f);
        // The linear move had covered half of its 10 units when it was killed, and the extra
        // second must not carry it on.
        Assert.Equal(5f, t.localPosition.X, 3);
        Assert.Equal(0, done);
        Assert.Equal(new Vector3(1, 0, 0), other.localPosition);
        h.Kill(); // stale handle: nothing
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end()
    {
        var (w, t) = Setup();
        var h = w.Tweens.LocalMove(t, new Vector3(4, 0, 0), 1f);
        w.Frame(0.02f);
        // The target is set during this call; the check follows with no frame in between.
        h.Kill(complete: true);
        Assert.Equal(new Vector3(4, 0, 0), t.localPosition);
    }

    [Fact]
    public void Fade_changes_alpha_only_and_follows_scaled_time_unless_unscaled()
    {
        var (w, t) = Setup();
        var img = t.gameObject.AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var img2 = w.CreateObject("i2").AddComponent<Image>();
        w.Tweens.Fade(img, 0f, 1f).SetEase(Ease.Linear);
        w.Tweens.Fade(img2, 0f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // Set after both tweens exist, so the scale has to be applied frame by frame and not fixed
        // at creation.
        w.Time.TimeScale = 0f;
        Run(w, 0.5f);
        Assert.Equal(1f, img.alpha);
        Assert.Equal(0.5f, img2.alpha, 3);
        w.Time.TimeScale = 1f;
        // The scaled fade begins to move here, so its alpha reaches 0.5 a full 0.5 s after the
        // unscaled one.
        Run(w, 0.5f);
        Assert.Equal(0.5f, img.alpha, 3);
        Assert.Equal((0.2f, 0.4f, 0.6f), (img.color.r, img.color.g, img.color.b));
    }

    [Fact]
    public void Tweens_are_pooled_and_a_destroyed_target_ends_its_tween_quietly()
    {
        var (w, t) = Setup();
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 10; i++) w.Tweens.LocalMove(t, new Vector3(i, 0, 0), 0.1f);
            // Each tween lasts 0.1 s, so all ten have ended before the next round. The 500 starts
            // can then be served by ten tween objects, which Created confirms.
            Run(w, 0.2f);
        }
        Assert.Equal(10, w.Tweens.Created);
        var doomed = w.CreateObject("d");
        int calls = 0;
        w.Tweens.Scale(doomed.transform, new Vector3(3), 1f).OnComplete(() => calls++);
        w.Destroy(doomed);
        // Longer than the tween's 1 s, so its callback would have run if the target still existed.
        Run(w, 1.2f);
        Assert.Equal(0, calls);
        Assert.Equal(0, w.Tweens.RunningCount);
    }

    [Fact]
    public void A_callback_that_starts_and_kills_tweens_mid_pass_does_not_list_a_tween_twice()
    {
        var (w, t) = Setup();
        var a = w.CreateObject("a").transform;
        // This move lasts a single frame, so its callback runs while the tweens are still being
        // advanced. It kills one that is in the running list and at once asks for a new one; if
        // the freed object were reused and added again, the list would hold it twice.
        w.Tweens.LocalMove(t, Vector3.One, 0.02f).OnComplete(() =>
        {
            w.Tweens.Kill(a);
            w.Tweens.Scale(t, new Vector3(2), 0.1f);
        });
        w.Tweens.LocalMove(a, Vector3.One, 1f);
        w.Frame(0.02f);
        // Just the new scale tween remains: the first move has completed and the second was
        // killed.
        Assert.Equal(1, w.Tweens.RunningCount);
        Run(w, 0.2f);
        Assert.Equal(new Vector3(2), t.localScale);
    }

    [Fact]
    public void Keys_pressed_count_for_one_frame_and_can_be_taken()
    {
        var w = new World();
        var seen = new List<string>();
        w.Input.KeyPressed += k => seen.Add(k);
        // A pushed key waits for the next frame: GetKeyDown stays false until Frame has run, which
        // also raises KeyPressed.
        w.Input.PushKey("escape");
        Assert.False(w.Input.GetKeyDown("escape"));
        w.Frame(0.02f);
        Assert.Equal(["escape"], seen);
        Assert.True(w.Input.GetKeyDown("escape"));
        // UseKey takes the press, so later queries in the same frame no longer see it.
        Assert.True(w.Input.UseKey("escape"));
        Assert.False(w.Input.GetKeyDown("escape"));
        w.Frame(0.02f);
        Assert.False(w.Input.GetKeyDown("escape"));
    }
}
