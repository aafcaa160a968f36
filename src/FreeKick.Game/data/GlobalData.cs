using System.Numerics;

namespace FreeKick.Game;

public enum KickStage { NONE = 0, IDLE = 1, SHOOTING = 2 }

public enum GameState { READY = 0, GAMING = 1, COLLECT = 2, END = 3 }

public enum GoalType { GOAL = 1, PLAYER = 2 }

/// <summary>Flags shared by the play code of a thread's world (see <see cref="GameStatics"/>); never saved.</summary>
public static class GlobalData
{
    // Each starts at its default (false, zero, NONE) and is set again by Reset.
    [ThreadStatic] public static bool rewardVideoAvailable;
    [ThreadStatic] public static Vector3 coinPos;
    [ThreadStatic] public static KickStage CurKickState;
    [ThreadStatic] public static bool Penetrate;

    internal static void Reset()
    {
        rewardVideoAvailable = false;
        coinPos = Vector3.Zero;
        CurKickState = KickStage.NONE;
        Penetrate = false;
    }
}
