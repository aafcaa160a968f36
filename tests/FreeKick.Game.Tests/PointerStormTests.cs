/*
 * Feeds seeded random pointer input to a running game and checks the play state after every frame.
 * Each frame queues its events, steps the host and then calls Check, so a broken rule shows at the
 * frame that broke it. The fixed seeds make a failing storm repeatable.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>Random downs, moves and ups in any order, shooting or not: nothing throws and the play state stays whole.</summary>
public class PointerStormTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_storm_of_pointer_events_keeps_kick_state_surface_and_ball_pool_consistent(int seed)
    {
        using var g = new GameFixture();
        var rng = new Random(seed);
        var surface = g.World.FindFirst<UIDrap2>()!;
        int kicks = 0;
        EventManager.Instance.on("onDrapEnd", _ => kicks++);
        for (int frame = 0; frame < 2400; frame++)
        {
            // The upper bound is exclusive: 0 to 3 events a frame, with kinds 0 to 2.
            int n = rng.Next(0, 4);
            for (int i = 0; i < n; i++)
            {
                var kind = (PointerEventKind)rng.Next(0, 3);
                // Negative coordinates are included so that events off the screen are tried as
                // well.
                float x = rng.Next(-50, 600), y = rng.Next(-50, 1010);
                g.World.Input.Push(kind, x, y);
            }
            g.Host.Step();
            Check(g, surface);
        }
        Assert.True(kicks > 0, "the storm never managed a shot; the test drives nothing");
    }

    private static void Check(GameFixture g, UIDrap2 surface)
    {
        var logic = g.Logic;
        Assert.True(GlobalData.CurKickState is KickStage.IDLE or KickStage.SHOOTING);
        Assert.NotNull(logic.CurBall);
        // The ball to be kicked is the newest in the list, so adding a ball and making it current
        // must go together.
        Assert.Same(logic.CurBall, logic.BallList[^1]);
        foreach (var b in logic.BallList)
        {
            Assert.True(b.gameObject.activeSelf, "a ball in play is inactive");
            // Lists must not overlap: a ball in both could be handed out while still in play.
            Assert.DoesNotContain(b, logic.BallPool);
        }
        Assert.Equal(logic.BallList.Count, logic.BallList.Distinct().Count());
        foreach (var b in logic.BallPool) Assert.False(b.gameObject.activeSelf, "a pooled ball is active");
        // A ready ball waits at the spot; a shot ball is never handed out again within the level.
        if (GlobalData.CurKickState == KickStage.IDLE && !logic.CurBall!.OpenMove)
            Assert.Equal(logic.BallStartPos, logic.CurBall.transform.position);
        if (GlobalData.CurKickState == KickStage.SHOOTING) Assert.False(surface.Armed && !g.World.Input.isPressed, "armed with no finger down");
    }
}
