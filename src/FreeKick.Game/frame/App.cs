namespace FreeKick.Game;

/// <summary>The one place to reach the game's singletons.</summary>
public static class App
{
    public static EventManager EventManager => EventManager.Instance;
    public static gameData? GameData => gameData.Instance;
    public static GlobalTable GlobalTable => GlobalTable.Instance;
    public static GameLogic? GameLogic => GameLogic.Instance;
    public static OperateLogic? OperateLogic => OperateLogic.Instance;
    public static GameLogic2? GameLogic2 => GameLogic2.Instance;
    public static OperateLogic2? OperateLogic2 => OperateLogic2.Instance;

    /// <summary>The window manager, once its creation hook has run.</summary>
    public static UIManager? UIManager => UIManager.Instance;
}
