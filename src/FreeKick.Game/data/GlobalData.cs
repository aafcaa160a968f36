/*
 * Defines the play states and forwards each static read or write to the session current at that
 * moment, so values change with the session.
 */
using System.Numerics;

namespace FreeKick.Game;

public enum KickStage { NONE = 0, IDLE = 1, SHOOTING = 2 }

public enum GameState { READY = 0, GAMING = 1, COLLECT = 2, END = 3 }

/// <summary>
/// Starts at 1, so an unset value of 0 matches no member.
/// </summary>
public enum GoalType { GOAL = 1, PLAYER = 2 }

/// <summary>Flags shared by the play code of a world, held by its <see cref="GameSession"/>; never saved.</summary>
public static class GlobalData
{
    public static bool rewardVideoAvailable { get => GameSession.Current.RewardVideoAvailable; set => GameSession.Current.RewardVideoAvailable = value; }
    public static Vector3 coinPos { get => GameSession.Current.CoinPos; set => GameSession.Current.CoinPos = value; }
    /// <summary>
    /// UIDrap2 accepts a press only at IDLE; at NONE or SHOOTING the touch does nothing.
    /// </summary>
    public static KickStage CurKickState { get => GameSession.Current.CurKickState; set => GameSession.Current.CurKickState = value; }
    public static bool Penetrate { get => GameSession.Current.Penetrate; set => GameSession.Current.Penetrate = value; }
}
