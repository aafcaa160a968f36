using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Starts the game: a world with its session, and the scene of the chosen mode; and moves between scenes.</summary>
public static class GameBoot
{
    public const string CurvedScene = "Scenes/curved";
    public const string StraightScene = "Scenes/straight";
    public const string TitleScene = "Scenes/title";

    /// <summary>Preference key of the mode the player chose last ("curved" or "straight").</summary>
    public const string ModeKey = "fk_mode";

    public const string CurvedMode = "curved";
    public const string StraightMode = "straight";
    /// <summary>The score mode: ten balls on the curved shots' rules, from spots the run's seed draws.</summary>
    public const string ArcadeMode = "arcade";

    public static string SceneFor(string mode) => mode == StraightMode ? StraightScene : CurvedScene;

    /// <summary>What the scene of a mode is started with: the arcade plays in the curved scene.</summary>
    public static string? ArgumentFor(string mode) => mode == ArcadeMode ? ArcadeArgument : null;

    /// <summary>The mode chosen last; curved when none was chosen or the stored text is not a mode.</summary>
    public static string StoredMode(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(ModeKey)) return CurvedMode;
        var mode = prefs.GetString(ModeKey);
        return mode is StraightMode or ArcadeMode ? mode : CurvedMode;
    }

    private const string ArcadeArgument = "arcade";
    private const string LevelArgumentPrefix = "level=";

    /// <summary>The curved scene's argument for playing one table level (a passed one, from the level select).</summary>
    public static string LevelArgument(int level) => LevelArgumentPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The world plays the arcade run.</summary>
    public static bool IsArcade(World world) => world.SceneArgument == ArcadeArgument;

    /// <summary>The table level the world was asked to play, if any.</summary>
    public static int? ChosenLevel(World world) =>
        world.SceneArgument is { } a && a.StartsWith(LevelArgumentPrefix, StringComparison.Ordinal)
        && int.TryParse(a.AsSpan(LevelArgumentPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : null;

    /// <summary>Makes a world and loads the scene into it; its creation hooks have run when this returns.</summary>
    public static World CreateWorld(WorldOptions options, string scene = CurvedScene)
    {
        var world = new World(options);
        GameSession.Of(world);
        GameLanguage.Prepare(world);
        // Every window and template is laid out for the 540x960 reference screen and scaled to the window.
        world.UI.ScaleWithScreen = true;
        world.Resources.RegisterAssembly(typeof(GameBoot).Assembly);
        PhysicsLayers.Apply(world.Physics);
        List<GameObject> roots;
        try { roots = world.Resources.ReadScene(scene); }
        catch (ContentException e) when (scene != CurvedScene)
        {
            // The curved shots are the game's own scene; any other that cannot be read gives way to it.
            world.Log.Error($"{e.Message}; playing {CurvedScene}");
            roots = world.Resources.ReadScene(CurvedScene);
        }
        world.AddScene(roots);
        return world;
    }

    /// <summary>
    /// When the world asked for another scene: saves, clears it and returns a fresh world with that scene, on the
    /// same store, log, device, content and screen size (the game's singletons live in the world's session, so
    /// every scene starts from fresh ones). Otherwise nothing.
    /// </summary>
    public static World? NextWorld(World current)
    {
        if (current.SceneRequest is not { } scene) return null;
        current.Prefs.FlushIfChanged();
        var options = new WorldOptions
        {
            Log = current.Log,
            Prefs = current.Prefs,
            Device = current.Device,
            ContentRoot = current.Resources.Root,
            ScreenWidth = current.Screen.width,
            ScreenHeight = current.Screen.height,
            // The language chosen in this run carries on into the next scene.
            Language = current.Strings.Language,
            SceneArgument = current.SceneRequestArgument,
        };
        current.Clear();
        return CreateWorld(options, scene);
    }
}
