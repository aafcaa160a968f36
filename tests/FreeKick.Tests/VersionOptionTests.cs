/*
 * Runs the version option in-process and requires exit code 0, exactly one line on standard output
 * and nothing on standard error.
 */
namespace FreeKick.Tests;

public sealed class VersionOptionTests
{
    [Fact]
    public void Version_prints_the_projects_version_and_exits()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, FreeKick.CommandLine.Run(["--version"], stdout, stderr));
        Assert.Equal("FreeKick " + ProjectVersion.Read() + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }
}
