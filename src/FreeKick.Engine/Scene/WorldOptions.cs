namespace FreeKick.Engine;

public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public DeviceInfo? Device { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public string? ContentRoot { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>What the scene of this world was asked to play (a level, a mode), as the world that asked for it said; null for none.</summary>
    public string? SceneArgument { get; init; }
    /// <summary>Leaves Jitter2's own potential-pair table in place (tests of the unpatched path).</summary>
    internal bool KeepJitterPairTable { get; init; }
    /// <summary>Leaves every ball-against-box pair to Jitter2's general overlap test and sweep (tests of the quick path).</summary>
    internal bool GeneralBallTests { get; init; }
}
