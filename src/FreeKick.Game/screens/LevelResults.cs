using System.Globalization;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The HUD's count of a level: every kick until the level is decided, the stars that follow from the failed
/// ones, the best stars stored per level, and the results panel with the coins counted up on the HUD.
/// </summary>
public sealed class LevelResults
{
    internal const string StarsKeyPrefix = "fk_stars_";
    // What a pass adds to the coins (the progress record's own figure).
    private const int PassCoins = 150;
    /// <summary>What each star a level had not had before pays, on a pass or a replay alike.</summary>
    public const int StarBonusCoins = 25;

    private readonly GameView _view;
    private readonly EndView? _end;
    private int _shots;
    private bool _decided;
    // A shot of this attempt flew with penetrate on: the pass earns no stars.
    private bool _assisted;
    private LevelResult? _result;
    private TweenHandle _coinCount;

    internal LevelResults(GameView view, EndView? end)
    {
        _view = view;
        _end = end;
    }

    /// <summary>The level in play has reached its goals.</summary>
    public bool Decided => _decided;

    /// <summary>The results panel is open.</summary>
    public bool PanelShown => _end.Alive() && _end.gameObject.activeSelf;

    /// <summary>Three stars with no failed shot, two with at most two, one otherwise.</summary>
    public static int StarsFor(int failedShots) => failedShots <= 0 ? 3 : failedShots <= 2 ? 2 : 1;

    /// <summary>The best stars stored for a table level (0 when it was never passed).</summary>
    public static int BestStars(int level) => GameDataManager.GetInt(StarsKey(level));

    internal static string StarsKey(int level) => StarsKeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    internal void OnLevelStart()
    {
        _shots = 0;
        _decided = false;
        _assisted = false;
    }

    /// <summary>Every kick until the level is decided counts for the stars.</summary>
    internal void OnKick()
    {
        if (!_decided) _shots++;
        if (!_decided && GlobalData.Penetrate) _assisted = true;
    }

    /// <summary>Penetrate switched on while a kick is under way helps that shot too.</summary>
    internal void OnPenetrate()
    {
        if (GlobalData.Penetrate && !_decided && GlobalData.CurKickState == KickStage.SHOOTING) _assisted = true;
    }

    /// <summary>A valid goal: the one that reaches the level's count decides it.</summary>
    internal void OnGoal(GameLogic2 logic)
    {
        if (_decided || logic.CurGoalCount < logic.GoalCount) return;
        _decided = true;
        int failed = Math.Max(0, _shots - logic.CurGoalCount);
        int stars = _assisted ? 0 : StarsFor(failed);
        int row = logic.PlayingLevel;
        int before = Math.Clamp(BestStars(row), 0, 3);
        int best = Math.Max(stars, before);
        _result = new LevelResult(row, App.GameData?.realityLevel ?? row, stars, best, failed,
            logic.Replaying ? 0 : PassCoins, logic.Replaying, IsLastRow(row), _assisted, (best - before) * StarBonusCoins);
    }

    private static bool IsLastRow(int level)
    {
        if (App.GlobalTable.GetDataById("maps", "maps") is not JsonArray rows) return false;
        foreach (var node in rows)
            if (node is JsonObject r && r["level"] is JsonValue v && v.TryGetValue<int>(out var l) && l == level + 1) return false;
        return true;
    }

    internal void ShowPassResults() => ShowResults(replay: false);

    internal void ShowReplayResults() => ShowResults(replay: true);

    /// <summary>
    /// The level passed: its best stars are stored at once, each new one is paid with them (so a star is paid once,
    /// whatever follows), and the panel opens.
    /// </summary>
    private void ShowResults(bool replay)
    {
        if (_result is not { } result || result.Replay != replay) return;
        _result = null;
        GameDataManager.SetInt(StarsKey(result.Level), result.BestStars);
        _end?.ShowResults(result, OnNext, OnReplay);
        if (result.Stars >= 3) _view.World.FindFirst<GoalCelebration>()?.Fireworks();
        _view.HideTeaching();
        // A pass pays its bonus once the pass's own events are out ("onUpdateLevel" comes next); a replay has none.
        if (replay) PayStarBonus(result);
        else _unpaid = result;
    }

    private LevelResult? _unpaid;

    /// <summary>The pass's events are out: the new stars stored with it are paid in the same moment.</summary>
    internal void OnLevelUpdated()
    {
        if (_unpaid is not { } result) return;
        _unpaid = null;
        PayStarBonus(result);
    }

    private void PayStarBonus(LevelResult result)
    {
        if (result.StarBonus > 0) App.GameData?.onCoinPlus(result.StarBonus);
        CountCoinsUp(result.Won);
    }

    /// <summary>The HUD's total climbs with the panel's count instead of jumping; it ends on the stored total.</summary>
    private void CountCoinsUp(int won)
    {
        _coinCount.Kill();
        if (won <= 0 || App.GameData is not { } data || !_view.m_coin.Alive()) return;
        int total = data.coin;
        var label = _view.m_coin;
        label.text = (total - won).ToString(CultureInfo.InvariantCulture);
        _coinCount = _view.World.Tweens.Value(total - won, total, EndView.CoinCountSeconds,
            v => label.text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)).SetDelay(EndView.CoinCountDelay);
    }

    /// <summary>The HUD shows the stored total again.</summary>
    internal void StopCoinCount() => _coinCount.Kill();

    private void OnNext(LevelResult result)
    {
        _coinCount.Kill(complete: true);
        if (App.GameLogic2 is not { } logic) return;
        if (result.Replay) { logic.RestartLevel(null); _view.OnLevelStart(logic); return; }
        // The stored level moved on when the level passed; its map is already behind the panel.
        if (result.LastRow) _end?.ShowAllDone(result.Level, () => { });
    }

    private void OnReplay(LevelResult result)
    {
        _coinCount.Kill(complete: true);
        if (App.GameLogic2 is not { } logic) return;
        logic.RestartLevel(result.Level);
        _view.OnLevelStart(logic);
    }
}

/// <summary>How a level went: what the results panel shows. <see cref="Coins"/> are the pass's, <see cref="StarBonus"/> pays the new stars.</summary>
public sealed record LevelResult(int Level, int RealityLevel, int Stars, int BestStars, int FailedShots, int Coins, bool Replay, bool LastRow, bool Assisted = false, int StarBonus = 0)
{
    /// <summary>Stars this level had not had before.</summary>
    public int NewStars => StarBonus / LevelResults.StarBonusCoins;

    /// <summary>Every coin the level brought.</summary>
    public int Won => Coins + StarBonus;
}
