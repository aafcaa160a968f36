using System.Numerics;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Every piece of the game's changeable state for one world: its singletons, the shared flags, the settings and
/// caches, and the seams tests replace. It is made with the world (on first use, for a world made without
/// <see cref="GameBoot"/>) and lives in the world's session slot, so a new world starts fresh and a world handed to
/// another thread takes its state along. The statics the design names (<c>App.*</c>, <c>GlobalData.X</c>,
/// <c>Instance</c>, <c>_instance</c>) forward to the session of the thread's current world.
/// </summary>
public sealed class GameSession
{
    private GameSession(World world) => World = world;

    /// <summary>The session of the thread's current world.</summary>
    public static GameSession Current => Of(World.Current);

    /// <summary>The session of the thread's current world, or none when the thread has no world.</summary>
    public static GameSession? CurrentOrNull => World.CurrentOrNull is { } world ? Of(world) : null;

    /// <summary>The world's session, made when it is first asked for.</summary>
    public static GameSession Of(World world)
    {
        if (world.Session is GameSession session) return session;
        if (world.Session is not null) throw new InvalidOperationException("the world carries another session");
        session = new GameSession(world);
        world.Session = session;
        return session;
    }

    public World World { get; }

    // The bus and the registry's singletons: made on first access, registered by a creation hook, or found in the scene.
    internal EventManager? Bus { get; set; }
    internal UIManager? UIManager { get; set; }
    internal GlobalTable? GlobalTable { get; set; }
    internal gameData? GameData { get; set; }
    internal GameLogic2? GameLogic2 { get; set; }
    internal OperateLogic2? OperateLogic2 { get; set; }
    internal GameLogic? GameLogic { get; set; }
    internal OperateLogic? OperateLogic { get; set; }
    internal platformBase? Platform { get; set; }

    // The kits read from the table store's current "kits" tree: the shop, the kicker and the ball all ask, and a
    // broken row is told once per run, not once per asking.
    internal List<Kit>? Kits { get; set; }
    internal JsonNode? KitsReadFrom { get; set; }

    // The window templates.
    internal Dictionary<enWinID, string> WindowPrefabPath { get; set; } = UIResourceDefine.DefaultPaths();
    internal string UIPrefabPath { get; set; } = UIResourceDefine.DefaultPrefabPath;

    // GlobalData's flags, at their initial values.
    internal bool RewardVideoAvailable { get; set; }
    internal Vector3 CoinPos { get; set; }
    internal KickStage CurKickState { get; set; } = KickStage.NONE;
    internal bool Penetrate { get; set; }

    // The platform bridge: advertisement completion slots, the analytics account settings and the SDK.
    internal platformBase.callback? RewardVideoAdCb { get; set; }
    internal platformBase.callback? InterstitialAdCb { get; set; }
    internal platformBase.callback? BannerAdCb { get; set; }
    internal string AppId { get; set; } = "";
    internal string IosAppId { get; set; } = "";
    internal string DevKey { get; set; } = "";
    internal bool PlatformSettingsRead { get; set; }
    internal IInstallAnalytics Analytics { get; set; } = new NoInstallAnalytics();
    internal Func<string, string?> ReadEnvironment { get; set; } = Environment.GetEnvironmentVariable;
    internal IHaptics Haptics { get; set; } = new NoHaptics();

    // What the store holds for fullscreen, so the per-frame check reads no preference (and builds no key).
    internal bool FullscreenStored { get; set; }

    // The pitch spread's sequence.
    internal uint Vary { get; set; } = 12345;
}
