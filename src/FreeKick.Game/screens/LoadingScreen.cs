using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The busy indicator on its own, for the window to show while the game's world is being made on another
/// thread. It is a world of its own that touches none of the game's shared state.
/// </summary>
public static class LoadingScreen
{
    public const string AwaitTemplate = "Prefab/UI/Common/Await";

    /// <summary>A world holding only the indicator, shown; none (logged) when its template cannot be loaded.</summary>
    public static World? Create(int width, int height, Log log, string? language = null)
    {
        var world = new World(new WorldOptions { Log = log, ScreenWidth = width, ScreenHeight = height, Language = language });
        GameLanguage.Prepare(world);
        world.Resources.RegisterAssembly(typeof(LoadingScreen).Assembly);
        var template = world.Resources.LoadTemplate(AwaitTemplate);
        if (template is null)
        {
            log.Error("busy indicator template " + AwaitTemplate + " is missing");
            return null;
        }
        var canvas = world.CreateObject("Loading");
        canvas.AddComponent<RectTransform>().Stretch();
        var window = world.Instantiate(template, canvas.transform);
        window.GetComponent<RectTransform>()?.Stretch();
        window.SetActive(true);
        return world;
    }
}
