/*
 * Names the windows and their layers, and maps window ids to template paths. UIManager first looks
 * for a live registered window, and only when there is none joins UIPrefabPath with the id's path
 * to load a template. Both settings are held by the current world's session.
 */
namespace FreeKick.Game;

public enum enWinID
{
    WI_Invaild = 0,
    WI_MessageBox = 1,
    WI_Await = 2,
    WI_Revolve = 3,
    WI_Tips = 4,
    WI_HomeView = 5,
    WI_MatchView = 6,
    WI_SettingView = 7,
    WI_GameView = 8,
    WI_EndView = 9,
    WI_ShopView = 10,
    WI_SudokuView = 11,
    WI_CoinView = 12,
    WI_StraightView = 13,
    WI_LevelsView = 14,
    WI_ArcadeView = 15,
    WI_ReplayView = 16,
}

/// <summary>
/// Picks the parent container when a window registers; WT_Normal is the fallback case there.
/// </summary>
public enum enWinType { WT_Normal = 0, WT_Fixed = 1, WT_PopUp = 2, WT_Tips = 3 }

public enum enWinShowType { WST_None = 0, WST_HideOther = 1 }

public enum enMsgType { None = 0, Message = 1, MessageDif = 2 }

/// <summary>Where the window templates live.</summary>
public static class UIResourceDefine
{
    /// <summary>Template path of a window, relative to <see cref="UIPrefabPath"/>; ids without one must be pre-placed.</summary>
    public static Dictionary<enWinID, string> windowPrefabPath { get => GameSession.Current.WindowPrefabPath; set => GameSession.Current.WindowPrefabPath = value; }

    public static string UIPrefabPath { get => GameSession.Current.UIPrefabPath; set => GameSession.Current.UIPrefabPath = value; }
    /// <summary>
    /// Joined to the window's path with no separator added, so the closing slash is needed: WI_Tips
    /// gives "Prefab/UI/Common/Tips".
    /// </summary>
    internal const string DefaultPrefabPath = "Prefab/UI/";

    /// <summary>
    /// Builds a new dictionary per call, so a session that edits its paths leaves other sessions'
    /// paths alone.
    /// </summary>
    internal static Dictionary<enWinID, string> DefaultPaths() => new()
    {
        [enWinID.WI_MessageBox] = "Common/MessageBox",
        [enWinID.WI_Await] = "Common/Await",
        [enWinID.WI_Revolve] = "Common/Revolve",
        [enWinID.WI_Tips] = "Common/Tips",
        [enWinID.WI_ShopView] = "ShopView",
        [enWinID.WI_SettingView] = "SettingView",
        [enWinID.WI_LevelsView] = "LevelsView",
        [enWinID.WI_ArcadeView] = "ArcadeView",
        [enWinID.WI_ReplayView] = "ReplayView",
    };
}
