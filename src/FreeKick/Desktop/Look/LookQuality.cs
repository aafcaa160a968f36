using FreeKick.Engine;
using FreeKick.Game;
using FreeKick.Engine.Prefs;

namespace FreeKick.Desktop;

/// <summary>
/// Which look the window draws: the stored "fk_quality" when it holds "low" or "high"; otherwise (the first start,
/// or a damaged value) the window measures its first second at high and keeps what it could afford, storing it
/// unless the player chose meanwhile. Frame times are the whole frame, present included.
/// </summary>
internal sealed class LookQuality
{
    /// <summary>The measured second starts this long after the first frame, past the start-up's own stutter.</summary>
    public const double SettleSeconds = 0.25, MeasureSeconds = 1.0;
    /// <summary>A median frame slower than this at high (under 40 frames a second) makes the measured look low.</summary>
    public const float HighBudgetMs = 25f;

    private readonly float[] _samples = new float[512];
    private int _count;
    private LookLevel? _measured;

    /// <summary>The measured choice of this run, once there is one.</summary>
    public LookLevel? Measured => _measured;

    public LookLevel Current(IPreferenceStore prefs) => GameSettings.StoredQuality(prefs) switch
    {
        GameSettings.QualityLow => LookLevel.Low,
        GameSettings.QualityHigh => LookLevel.High,
        _ => _measured ?? LookLevel.High,
    };

    /// <summary>One frame done: its length, and the time since the first frame was shown.</summary>
    public void Frame(IPreferenceStore prefs, float frameMs, double sinceFirstFrame)
    {
        if (_measured is not null || sinceFirstFrame < SettleSeconds) return;
        if (GameSettings.StoredQuality(prefs) is not null && _count == 0) return;
        if (sinceFirstFrame < SettleSeconds + MeasureSeconds)
        {
            if (_count < _samples.Length && float.IsFinite(frameMs) && frameMs >= 0) _samples[_count++] = frameMs;
            return;
        }
        Array.Sort(_samples, 0, _count);
        float median = _count == 0 ? float.PositiveInfinity : _samples[_count / 2];
        _measured = median <= HighBudgetMs ? LookLevel.High : LookLevel.Low;
        // A choice made in the settings while the second ran is the player's and stays.
        if (GameSettings.StoredQuality(prefs) is null)
            prefs.SetString(GameSettings.QualityKey, _measured == LookLevel.High ? GameSettings.QualityHigh : GameSettings.QualityLow);
    }
}
