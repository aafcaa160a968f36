using System.Reflection;

namespace FreeKick.Game;

/// <summary>The game's version, as the build stamped it on this assembly; "dev" when that cannot be read.</summary>
public static class GameVersion
{
    public const string Unknown = "dev";

    public static string Text { get; } = Read(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>For the title screen: "v0.1.0", or "dev".</summary>
    public static string Label => Text == Unknown ? Unknown : "v" + Text;

    /// <summary>
    /// The version part of an informational version (the build may append "+commit"): two to four numbers with
    /// dots, an optional "-label" of letters, digits, dots and dashes. Anything else reads as "dev".
    /// </summary>
    public static string Read(string? informational)
    {
        if (informational is null) return Unknown;
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus >= 0 ? informational[..plus] : informational;
        int dash = version.IndexOf('-', StringComparison.Ordinal);
        var numbers = (dash >= 0 ? version[..dash] : version).Split('.');
        if (numbers.Length is < 2 or > 4) return Unknown;
        foreach (var n in numbers)
            if (n.Length == 0 || n.Length > 9 || !n.All(char.IsAsciiDigit)) return Unknown;
        if (dash >= 0)
        {
            var label = version[(dash + 1)..];
            if (label.Length == 0 || !label.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return Unknown;
        }
        return version;
    }
}
