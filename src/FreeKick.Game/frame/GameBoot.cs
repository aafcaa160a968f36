using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Starts the game: a clean set of statics, a world, and the scene of the chosen mode.</summary>
public static class GameBoot
{
    public const string CurvedScene = "Scenes/curved";

    /// <summary>Makes a world and loads the scene into it; its creation hooks have run when this returns.</summary>
    public static World CreateWorld(WorldOptions options, string scene = CurvedScene)
    {
        GameStatics.ResetAll();
        var world = new World(options);
        // Every window and template is laid out for the 540x960 reference screen and scaled to the window.
        world.UI.ScaleWithScreen = true;
        world.Resources.RegisterAssembly(typeof(GameBoot).Assembly);
        world.Resources.LoadScene(scene);
        return world;
    }
}
