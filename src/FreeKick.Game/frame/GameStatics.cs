namespace FreeKick.Game;

/// <summary>Returns every static of the game to its initial value, so each run and each test starts clean.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        EventManager.Reset();
        GlobalData.Reset();
        GlobalTable.Reset();
        gameData.Reset();
        platformMgr.Reset();
        platformBase.Reset();
        android.Reset();
        GameLogic2.ResetStatics();
        OperateLogic2.ResetStatics();
        GameLogic.ResetStatics();
        OperateLogic.ResetStatics();
        UIManager.Reset();
        UIResourceDefine.Reset();
    }
}
