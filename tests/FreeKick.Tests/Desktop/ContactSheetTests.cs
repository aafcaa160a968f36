/*
 * Tests the --contact-sheet command through CommandLine.Run, which takes an output file, a number
 * of columns, a thumbnail width and then the frames. One test builds a sheet from a picture in the
 * docs folder and checks its reported size; the other checks that wrong calls end with code 2.
 */
namespace FreeKick.Tests.Desktop;

/// <summary>The level contact sheet: saved frames shrunk and put side by side, numbered, with no window.</summary>
public sealed class ContactSheetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("freekick-sheet-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Walks up from the build output until a parent has docs/name, so the tests do not depend on
    /// the working directory.
    /// </summary>
    private static string Doc(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "docs", name))) return Path.Combine(d.FullName, "docs", name);
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void Frames_go_in_rows_of_the_given_length_at_the_given_width()
    {
        var frame = Doc("title.png"); // 540x960
        var sheet = Path.Combine(_dir, "sheet.png");
        var output = new StringWriter();
        int code = CommandLine.Run(["--contact-sheet", sheet, "2", "90", frame, frame, frame], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.True(File.Exists(sheet));
        // Two columns of 90x160 thumbnails, two rows, 6 px apart inside a 10 px border.
        Assert.Contains("(206x346, 3 frames)", output.ToString());
    }

    /// <summary>
    /// The cases are missing arguments, zero columns and a frame that does not exist.
    /// </summary>
    [Theory]
    [InlineData("out.png")]
    [InlineData("out.png", "0", "90", "x.png")]
    [InlineData("out.png", "2", "90", "missing.png")]
    public void A_wrong_call_is_refused(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(["--contact-sheet", .. args.Select(a => a.EndsWith(".png", StringComparison.Ordinal) ? Path.Combine(_dir, a) : a)], new StringWriter(), error));
        Assert.Contains("FreeKick:", error.ToString());
    }
}
