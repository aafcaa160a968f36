using FreeKick.LevelTools;
using FreeKick.Scripting;

namespace FreeKick.Tests.LevelTools;

/// <summary>The level check's winning script for the last level, played in the real scene through to the end of the table.</summary>
public sealed class LastLevelTests
{
    private static EndView? Panel() => App.UIManager!.getWindow(enWinID.WI_EndView) as EndView;

    [Fact]
    public async Task After_the_last_row_a_panel_says_all_levels_are_done_and_level_one_comes_back_with_its_own_camera()
    {
        // Play the level check's own winning script for the last level, on its clock.
        const int last = 40;
        LevelCheck.Result win;
        using (var pool = new WorkerPool(new Options(), 1)) win = await LevelCheck.CheckLevelAsync(pool, last, 1);
        Assert.True(win.Won);
        using var g = new GameFixture(level: last);
        var driver = new ScriptDriver(LevelCheck.ScriptFor(win.Drags));
        while (g.World.Time.GameTime < driver.LastAt + GameFixture.PassWait)
        {
            driver.BeforeFrame(g.World, g.Host.FrameTime);
            g.Host.Step();
        }
        var panel = Panel()!;
        Assert.True(panel.Shown!.LastRow);
        Assert.Equal("map_01", g.Logic.CurMap!.name);
        Assert.Equal(4.5f, g.Logic.m_camera!.transform.position.Y, 3);
        g.World.Input.PushKey("enter");
        g.Host.Step(2);
        Assert.True(panel.AllDoneShown);
        Assert.Contains($"all {last} levels", panel.m_doneText!.text);
        g.World.Input.PushKey("enter");
        g.Host.Step(2);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal((1, last + 1), (g.Progress.curLevel, g.Progress.realityLevel));
        // The count goes on past the table; the HUD names the row in play.
        var view = g.World.FindFirst<GameView>()!;
        Assert.Equal(("1", "2"), (view.m_curLevelText!.text, view.m_nextLevelText!.text));
    }
}
