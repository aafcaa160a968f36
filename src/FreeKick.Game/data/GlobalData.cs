using System.Numerics;

namespace FreeKick.Game;

public enum KickStage { NONE = 0, IDLE = 1, SHOOTING = 2 }

public enum GameState { READY = 0, GAMING = 1, COLLECT = 2, END = 3 }

public enum GoalType { GOAL = 1, PLAYER = 2 }

/// <summary>Process-wide flags shared by the play code; never saved.</summary>
public static class GlobalData
{
    public static bool rewardVideoAvailable = false;
    public static Vector3 coinPos = Vector3.Zero;
    public static KickStage CurKickState = KickStage.NONE;
    public static bool Penetrate = false;

    internal static void Reset()
    {
        rewardVideoAvailable = false;
        coinPos = Vector3.Zero;
        CurKickState = KickStage.NONE;
        Penetrate = false;
    }
}
