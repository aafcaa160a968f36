namespace FreeKick.Game;

/// <summary>The one place to reach the game's singletons.</summary>
public static partial class App
{
    public static EventManager EventManager => EventManager.Instance;

    /// <summary>The window manager, once its creation hook has run.</summary>
    public static UIManager? UIManager => UIManager.Instance;
}
