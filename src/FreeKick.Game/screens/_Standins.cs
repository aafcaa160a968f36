using System.Numerics;
using FreeKick.Engine;

// Temporary stand-ins so the HUD builds before the progress record and the curved-shot controllers land.
// Delete this file (and frame/App.Standins.cs) when the real classes are merged.

namespace FreeKick.Game;

public sealed class gameData : Behaviour
{
    public int realityLevel = 1;
    public int coin;

    public static gameData? Instance => World.CurrentOrNull?.FindFirst<gameData>();
}

public sealed class OperateLogic2 : EventEmitter
{
    private Vector3 m_startPos;

    public static OperateLogic2? Instance => World.CurrentOrNull?.FindFirst<OperateLogic2>();

    public Vector3 StartPos => m_startPos;

    protected override void Awake()
    {
        m_startPos = new Vector3(World.Screen.width / 2, World.Screen.height / 2 + 150, 0);
    }
}

public sealed class GameLogic2 : EventEmitter
{
    public static GameLogic2? Instance => World.CurrentOrNull?.FindFirst<GameLogic2>();

    /// <summary>How often the HUD asked for the penetrate flag to be re-applied.</summary>
    public int SetCurBallCalls { get; private set; }

    public void onSetCurBall() => SetCurBallCalls++;
}
