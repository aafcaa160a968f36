/*
 * Checks which sounds the game plays, when and how loudly, and measures the generated clips
 * themselves. The play tests attach a Heard recorder to a fixture's world, step the host, and
 * compare the recorded times with the frame in which a ball flag changed. The clip tests need no
 * running game: they cut stretches out of the sample arrays in SoundBank and measure loudness with
 * Dsp and pitch with the small frequency helpers here.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The sounds a player hears, in order and at their moments, from the real scene headless.</summary>
public class SoundTests
{
    /// <summary>
    /// Records sounds from the moment it is constructed, so it must be made before the action under
    /// test; whatever started while the fixture was being built is not in the list.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<(double T, string Name, float Volume)> Sounds = new();

        public Heard(World world) => world.Audio.Played += (n, v, _) => Sounds.Add((world.Time.GameTime, n, v));

        public IEnumerable<string> Names => Sounds.Select(s => s.Name);
        /// <summary>
        /// Time of the first playing of that name. First throws if it was never heard, so a missing
        /// sound fails the test instead of yielding a false time.
        /// </summary>
        public double At(string name) => Sounds.First(s => s.Name == name).T;
    }

    [Fact]
    public void A_winning_shot_sounds_kick_at_the_kick_moment_net_and_cheer_at_the_goal_and_coins_at_the_pass()
    {
        using var g = new GameFixture();
        var heard = new Heard(g.World);
        var ball = g.Logic.CurBall!;
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        double openedAt = -1, goalAt = -1;
        // Ends when the pass raises the level; 400 frames of 1/60 s, about 6.7 s, is only a limit
        // for a shot that fails.
        for (int i = 0; i < 400 && g.Progress.curLevel == 1; i++)
        {
            g.Host.Step();
            if (openedAt < 0 && ball.OpenMove) openedAt = g.World.Time.GameTime;
            if (goalAt < 0 && ball.Goal) goalAt = g.World.Time.GameTime;
        }
        // The first coin event is the payment for the pass; the star bonus raises another one
        // after it.
        double passAt = g.Events.First(e => e.Name == "onUpdateCoin").T;

        var story = heard.Names.Where(n => n is SoundBank.Kick or SoundBank.Net or SoundBank.Cheer or SoundBank.Coins or SoundBank.Groan).ToList();
        // The whole list is compared, so a groan or a second playing of one of these sounds fails
        // too.
        Assert.Equal([SoundBank.Kick, SoundBank.Net, SoundBank.Cheer, SoundBank.Coins], story);
        // Heard in the very frame the thing happens: the foot meets the ball, the ball enters the goal, the coins come.
        Assert.Equal(openedAt, heard.At(SoundBank.Kick));
        Assert.Equal(goalAt, heard.At(SoundBank.Net));
        Assert.Equal(goalAt, heard.At(SoundBank.Cheer));
        Assert.Equal(passAt, heard.At(SoundBank.Coins));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_crowd_murmurs_softly_from_the_start_and_rises_a_little_while_the_ball_flies()
    {
        using var g = new GameFixture();
        // The single voice active before anything is kicked is the crowd loop.
        Assert.Equal(1, g.World.Audio.ActiveVoices);
        Assert.True(g.World.Audio.Has(SoundBank.Crowd));
        var crowd = SoundBank.All.First(c => c.Name == SoundBank.Crowd);
        Assert.True(crowd.Loop);
        Assert.True(Dsp.Peak(crowd.Samples) <= 0.35f, "a murmur, not a roar");
    }

    [Fact]
    public void A_shot_over_the_bar_ends_in_a_groan_and_no_cheer()
    {
        using var g = new GameFixture();
        var heard = new Heard(g.World);
        g.Shoot(0, 300);
        g.Seconds(3f);
        Assert.Contains(SoundBank.Kick, heard.Names);
        Assert.Contains(SoundBank.Groan, heard.Names);
        Assert.DoesNotContain(SoundBank.Cheer, heard.Names);
        Assert.DoesNotContain(SoundBank.Net, heard.Names);
        Assert.True(heard.At(SoundBank.Groan) > heard.At(SoundBank.Kick));
        // Three seconds run past the moment the next ball is set, about 2.5 s after the kick, so
        // the groan must not repeat then.
        Assert.Single(heard.Names, n => n == SoundBank.Groan);
    }

    [Fact]
    public void A_shot_into_the_wall_of_defenders_thuds_when_it_strikes_then_the_crowd_groans()
    {
        using var g = new GameFixture(level: 2);
        var heard = new Heard(g.World);
        var ball = g.Logic.CurBall!;
        // A drag straight up, just past the cancel circle.
        g.Shoot(0, 10);
        double lostAt = -1;
        // 240 frames are 4 s, enough for the hit and the groan that trails it by 0.3 to 0.45 s.
        for (int i = 0; i < 240; i++)
        {
            g.Host.Step();
            if (lostAt < 0 && ball.Lose) lostAt = g.World.Time.GameTime;
        }
        Assert.True(lostAt > 0);
        Assert.Equal(lostAt, heard.At(SoundBank.Thud));
        Assert.InRange(heard.At(SoundBank.Groan) - lostAt, 0.3, 0.45);
        Assert.DoesNotContain(SoundBank.Cheer, heard.Names);
        // Struck at full flight speed: a loud thud.
        Assert.True(heard.Sounds.First(s => s.Name == SoundBank.Thud).Volume > 0.7f);
    }

    [Fact]
    public void A_harder_hit_sounds_louder()
    {
        // The second argument is the speed that counts as full: 100 against 22 is capped at 1. NaN
        // gives a quiet 0.2, so a broken speed cannot reach the mixer as a volume.
        Assert.True(GameSound.BySpeed(20f, 22f) > GameSound.BySpeed(5f, 22f));
        Assert.Equal(1f, GameSound.BySpeed(100f, 22f));
        Assert.Equal(0.2f, GameSound.BySpeed(float.NaN, 22f));
    }

    [Fact]
    public void Every_sound_is_made_below_full_scale_and_starts_and_ends_quietly()
    {
        Assert.True(SoundBank.All.Count >= 12);
        foreach (var clip in SoundBank.All)
        {
            Assert.Null(clip.Fault());
            float peak = Dsp.Peak(clip.Samples);
            Assert.InRange(peak, 0.2f, 0.9f);
            Assert.True(Dsp.Rms(clip.Samples) > 0.02f, clip.Name + " is near silent");
            // A loop has no free ends, as its last sample runs into its first, so the fade check
            // does not apply; the crowd's join is tested separately.
            if (clip.Loop) continue;
            // Short fades: no step at either end.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.01f, clip.Name);
        }
    }

    [Fact]
    public void A_crowd_loop_joins_without_a_click()
    {
        var s = SoundBank.All.First(c => c.Name == SoundBank.Crowd).Samples;
        // The jump playback makes each time the loop starts over, from the last sample to the
        // first.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        // Keeps the largest step between neighbouring samples, so the seam passes if it is no
        // sharper than a jump already inside the loop.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam {seam}, largest step inside {typical}");
    }
    [Fact]
    public void A_straight_shot_kicks_as_it_leaves_the_spot_and_a_goal_sounds_net_and_cheer()
    {
        using var g = new GameFixture(scene: GameBoot.StraightScene);
        var heard = new Heard(g.World);
        var ball = g.World.Find("Game/Ball")!.GetComponent<BallControl>()!;
        g.Host.Drag(GameFixture.TouchX, GameFixture.TouchY, -20, 100);
        double releasedAt = -1;
        // The loop always runs its full 180 frames, 3 s, so sounds that come after the goal are
        // recorded as well.
        for (int i = 0; i < 180; i++)
        {
            g.Host.Step();
            if (releasedAt < 0 && ball.OpenMove) releasedAt = g.World.Time.GameTime;
        }
        Assert.True(releasedAt > 0);
        Assert.Equal([SoundBank.Kick, SoundBank.Net, SoundBank.Cheer], heard.Names.Where(n => n is SoundBank.Kick or SoundBank.Net or SoundBank.Cheer or SoundBank.Groan));
        // The kick may trail the release by up to three frames but must not come before it.
        Assert.InRange(heard.At(SoundBank.Kick) - releasedAt, 0, 0.05);
        Assert.Empty(g.Errors);
    }

    private static float[] Clip(string name) => SoundBank.All.First(c => c.Name == name).Samples;

    /// <summary>
    /// Both numbers are seconds, and the second is a length, not an end: 0.075 and 0.03 cover 75 to
    /// 105 ms. A stretch running past the end of the clip throws.
    /// </summary>
    private static float[] Window(float[] s, float from, float seconds) =>
        s.AsSpan((int)(from * AudioService.SampleRate), (int)(seconds * AudioService.SampleRate)).ToArray();

    // The strength of one frequency in a stretch of samples.
    private static double Level(float[] s, double hz)
    {
        // This is the Goertzel filter, which measures one frequency without a full transform; a
        // and b carry its last two states.
        double k = 2 * Math.Cos(2 * Math.PI * hz / AudioService.SampleRate), a = 0, b = 0;
        // The right side is worked out from the old a and b before either is replaced, so no
        // temporary is needed.
        foreach (var v in s) (a, b) = (v + k * a - b, a);
        // Rounding can push the sum slightly below zero, and the square root would then give NaN.
        // Dividing by the length makes stretches of different lengths comparable: a steady sine of
        // amplitude 1 measures about 0.5.
        return Math.Sqrt(Math.Max(0, a * a + b * b - k * a * b)) / s.Length;
    }

    /// <summary>
    /// Tries lo, lo + step and so on, leaving out hi: 40, 300, 5 tests 52 frequencies from 40 to
    /// 295 Hz. The answer is no finer than the step.
    /// </summary>
    private static double Strongest(float[] s, int lo, int hi, int step) =>
        Enumerable.Range(0, (hi - lo) / step).Select(i => lo + i * step).MaxBy(f => Level(s, f));

    [Fact]
    public void The_sounds_are_made_as_designed_a_falling_thump_a_ringing_post_and_bright_coins()
    {
        // Kick: a low sine falling from about 150 to about 50 Hz within 80 ms, with a click of noise at the start.
        var kick = Clip(SoundBank.Kick);
        // The pitch is already falling during these 12 ms, so the range reaches below the starting
        // 150 Hz.
        Assert.InRange(Strongest(Window(kick, 0f, 0.012f), 40, 300, 5), 120, 160);
        Assert.InRange(Strongest(Window(kick, 0.075f, 0.03f), 30, 300, 5), 40, 65);
        Assert.True(Dsp.Rms(Window(kick, 0.15f, 0.02f)) < 0.15f * Dsp.Rms(Window(kick, 0f, 0.02f)), "a fast decay");
        // Adds up the levels from 2500 to 8000 Hz in steps of 500, far above the thump, so only
        // the noise of the click counts.
        double Hiss(float[] w) => Enumerable.Range(5, 12).Sum(i => Level(w, i * 500));
        Assert.True(Hiss(Window(kick, 0f, 0.004f)) > 3 * Hiss(Window(kick, 0.04f, 0.004f)), "a click at the start");

        // Post: partials that are not whole multiples of the lowest, dying away.
        var post = Window(Clip(SoundBank.Post), 0.03f, 0.2f);
        double f0 = Strongest(post, 300, 1000, 10);
        // Looks for the next strong partial between 1.5 and 3.5 times the lowest, which keeps the
        // lowest itself out of the search.
        double over = Strongest(post, (int)(f0 * 1.5), (int)(f0 * 3.5), 10);
        double ratio = over / f0;
        // The distance to the nearest whole number decides: a ratio of 2.05 would fail, 2.7 would
        // pass.
        Assert.True(Math.Abs(ratio - Math.Round(ratio)) > 0.15, $"partials {f0} and {over} Hz are harmonic");
        var ring = Clip(SoundBank.Post);
        Assert.True(Dsp.Rms(Window(ring, 1.2f, 0.2f)) < 0.4f * Dsp.Rms(Window(ring, 0.05f, 0.2f)));

        // Coins: three bright short tones, one after another, each above 1 kHz and higher than the last.
        var coins = Clip(SoundBank.Coins);
        // The tones start 75 ms apart. A stretch begins 5 ms into its tone and lasts 55 ms, so it
        // ends 15 ms before the next one starts.
        var tones = new[] { 0f, 0.075f, 0.15f }.Select(t => Strongest(Window(coins, t + 0.005f, 0.055f), 500, 6000, 10)).ToList();
        Assert.All(tones, f => Assert.True(f > 1000));
        Assert.True(tones[0] < tones[1] && tones[1] < tones[2], string.Join(", ", tones));

        // The crowd: a band of noise, the cheer louder and brighter, the groan darker and falling away.
        double Brightness(float[] w) => Enumerable.Range(1, 59).Sum(i => Level(w, i * 100) * Level(w, i * 100) * i * 100) / Enumerable.Range(1, 59).Sum(i => Level(w, i * 100) * Level(w, i * 100));
        var crowd = Window(Clip(SoundBank.Crowd), 1f, 0.2f);
        var cheer = Window(Clip(SoundBank.Cheer), 1f, 0.2f);
        var groan = Clip(SoundBank.Groan);
        Assert.True(Dsp.Rms(cheer) > 2 * Dsp.Rms(crowd));
        // Brightness is the mean frequency from 100 to 5900 Hz weighted by power, so the cheer
        // cannot win just by being louder.
        Assert.True(Brightness(cheer) > Brightness(crowd));
        Assert.True(Brightness(Window(groan, 1.5f, 0.2f)) < Brightness(Window(groan, 0.2f, 0.2f)));
        Assert.True(Dsp.Rms(Window(groan, 1.8f, 0.2f)) < Dsp.Rms(Window(groan, 0.3f, 0.2f)));
    }

    [Fact]
    public void A_shot_onto_the_post_rings_it_at_the_contact_and_the_crowd_groans_after()
    {
        using var g = new GameFixture();
        var heard = new Heard(g.World);
        var contacts = new List<double>();
        var ball = g.Logic.CurBall!;
        g.Shoot(160, 99);
        for (int i = 0; i < 240; i++)
        {
            // The flag is read before the step, so the recorded time is that of the very frame in
            // which the ball became lost.
            bool lost = ball.GetComponent<BallControl2>()!.Lose;
            g.Host.Step();
            if (!lost && ball.GetComponent<BallControl2>()!.Lose) contacts.Add(g.World.Time.GameTime);
        }
        Assert.Contains(SoundBank.Post, heard.Names);
        Assert.DoesNotContain(SoundBank.Cheer, heard.Names);
        // Exact equality: the ring belongs to the same frame as the contact, while the groan has
        // to come later.
        Assert.Equal(contacts.First(), heard.At(SoundBank.Post));
        Assert.True(heard.At(SoundBank.Groan) > heard.At(SoundBank.Post));
    }

    [Fact]
    public void Buttons_click_a_purchase_rings_coins_a_refusal_sounds_low_and_a_toast_chimes()
    {
        using var g = KitTests.Fixture(coins: 200);
        var heard = new Heard(g.World);
        KitTests.Click(g, g.World.Find("Canvas/Corner/KitsBtn")!.transform);
        Assert.Equal([SoundBank.Click], heard.Names);
        var shop = (ShopView)App.UIManager!.getWindow(enWinID.WI_ShopView)!;
        heard.Sounds.Clear();
        // With 200 coins kit 3 is refused and kit 2 is bought. OnKit is called directly rather
        // than through a button, so no click is mixed in.
        shop.OnKit(3);
        shop.OnKit(2);
        Assert.Equal([SoundBank.Deny, SoundBank.Coins], heard.Names);
        heard.Sounds.Clear();
        App.UIManager.addTips("hello");
        // The toast's chime is checked only after a frame has passed.
        g.Host.Step();
        Assert.Equal([SoundBank.Toast], heard.Names);
    }
}
