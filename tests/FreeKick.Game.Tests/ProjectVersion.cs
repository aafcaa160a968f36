using System.Xml.Linq;

namespace FreeKick.Game.Tests;

/// <summary>The version written in the repository's Directory.Build.props, read as a file, not from a build.</summary>
public static class ProjectVersion
{
    public static string Read()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "FreeKick.slnx")))
                return XDocument.Load(props).Descendants("Version").Single().Value.Trim();
        }
        throw new InvalidOperationException("Directory.Build.props not found above " + AppContext.BaseDirectory);
    }
}
