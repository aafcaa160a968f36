/*
 * Checks that the version in the project files reaches the player unchanged, and how a build's
 * version string is cut down for display. The first test follows the number from
 * ProjectVersion.Read() to GameVersion.Text and then to the label of a booted title scene. The
 * theory calls GameVersion.Read directly with good and bad strings.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The one version number, written in Directory.Build.props, on the title screen.</summary>
public sealed class VersionTests
{
    [Fact]
    public void The_title_screen_shows_the_projects_version()
    {
        var version = ProjectVersion.Read();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.Equal(version, GameVersion.Text);
        var world = GameBoot.CreateWorld(new WorldOptions { Prefs = new MemoryPreferenceStore() }, GameBoot.TitleScene);
        world.Frame(1f / 60);
        var home = (HomeView)App.UIManager!.getWindow(enWinID.WI_HomeView)!;
        Assert.Equal("v" + version, home.m_version!.text);
        Assert.True(home.m_version.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Build data after "+" is dropped and a pre-release tag stays: "2.0.0-beta.1+abc" gives
    /// "2.0.0-beta.1". Anything else malformed gives "dev", including a trailing newline or a
    /// non-ASCII digit.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("1.2.3+4f2a9c0d1e", "1.2.3")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1")]
    [InlineData("1.2", "1.2")]
    [InlineData(null, "dev")]
    [InlineData("", "dev")]
    [InlineData("+abc", "dev")]
    [InlineData("1", "dev")]
    [InlineData("1.2.3.4.5", "dev")]
    [InlineData("1..2", "dev")]
    [InlineData("v1.2.3", "dev")]
    [InlineData("1.2.3-", "dev")]
    [InlineData("1.2.3-beta 2", "dev")]
    [InlineData("1.2.3\n", "dev")]
    [InlineData("1.٣.0", "dev")]
    public void A_version_string_that_cannot_be_read_shows_dev(string? informational, string shown) =>
        Assert.Equal(shown, GameVersion.Read(informational));
}
