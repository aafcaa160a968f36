namespace FreeKick.Game;

// Registry entries for the stand-ins in screens/_Standins.cs; deleted with them.
public static partial class App
{
    public static gameData? GameData => gameData.Instance;
    public static OperateLogic2? OperateLogic2 => OperateLogic2.Instance;
    public static GameLogic2? GameLogic2 => GameLogic2.Instance;
}
