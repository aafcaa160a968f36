/*
 * Checks which seed the parsed options yield: the given one in either mode, 12345 for a headless
 * run without one, and a changing one for the window.
 */
using FreeKick;

namespace FreeKick.Tests;

public class SeedTests
{
    [Theory]
    [InlineData(new string[0], true, 12345)]
    [InlineData(new[] { "--seed", "7" }, true, 7)]
    [InlineData(new[] { "--seed", "-42" }, false, -42)]
    public void Headless_runs_and_a_given_seed_draw_the_same_every_time(string[] args, bool headless, int seed) =>
        Assert.Equal(seed, OptionParser.Parse(args).SeedFor(headless));

    [Fact]
    public void The_window_without_a_seed_draws_from_the_clock()
    {
        var o = OptionParser.Parse([]);
        var seeds = new HashSet<int>();
        // The pause lets the clock move on between draws; the test fails only if five draws in a
        // row agree.
        for (int i = 0; i < 5 && seeds.Count < 2; i++) { seeds.Add(o.SeedFor(headless: false)); Thread.Sleep(20); }
        Assert.True(seeds.Count > 1, "the window seed does not change with the clock");
    }

    [Theory]
    [InlineData("x")]
    [InlineData("1.5")]
    public void A_seed_that_is_not_a_whole_number_is_refused(string v) =>
        Assert.Throws<ArgumentException>(() => OptionParser.Parse(["--seed", v]));
}
