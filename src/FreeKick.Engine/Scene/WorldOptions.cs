using FreeKick.Engine.Device;
using FreeKick.Engine.Prefs;

namespace FreeKick.Engine;

/// <summary>What a new <see cref="World"/> is made with; everything left null gets the world's own default.</summary>
public sealed class WorldOptions
{
    /// <summary>The log to write to (a host shares one across the worlds it makes); null makes a fresh one.</summary>
    public Log? Log { get; init; }
    /// <summary>Device information; null gives the desktop's (platform "other", the fixed seed 12345).</summary>
    public DeviceInfo? Device { get; init; }
    /// <summary>The preference store; null gives an in-memory one that is lost with the world.</summary>
    public IPreferenceStore? Prefs { get; init; }
    /// <summary>The content folder; null gives the Content folder beside the executable.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The language of the string tables ("en", "es", "de": a table's name under Strings/); null is the fallback language.</summary>
    public string? Language { get; init; }
    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;
    /// <summary>What the scene of this world was asked to play (a level, a mode), as the world that asked for it said; null for none.</summary>
    public string? SceneArgument { get; init; }
    /// <summary>Leaves Jitter2's own potential-pair table in place (tests of the unpatched path).</summary>
    internal bool KeepJitterPairTable { get; init; }
    /// <summary>Leaves every ball-against-box pair to Jitter2's general overlap test and sweep (tests of the quick path).</summary>
    internal bool GeneralBallTests { get; init; }
}
