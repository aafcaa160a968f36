using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The replay's frame: bands at the top ("Replay", its dot blinking) and at the bottom; a touch anywhere skips it.</summary>
public sealed class ReplayView : UIWindow, IPointerDownHandler
{
    /// <summary>"Replay" in the world's language (the label's own key in the template).</summary>
    public static string LabelText => Texts.Get("replay.label");

    public Image? m_dot;
    private TweenHandle _blink;

    public override void onInit()
    {
        windowID = enWinID.WI_ReplayView;
        windowType = enWinType.WT_Tips;
        base.onInit();
        FillLayer();
    }

    public override void showWindow()
    {
        base.showWindow();
        _blink.Kill();
        // The blink follows real time: the game's stands still under a replay.
        if (!m_dot.Alive()) return;
        var dot = m_dot;
        _blink = World.Tweens.Value(0f, 1f, 1f, v => { if (dot.Alive()) dot.alpha = 0.6f + 0.4f * MathF.Cos(v * MathF.Tau); })
            .SetLoops(-1).SetUnscaled();
    }

    public override void hideWindow(Action? action)
    {
        _blink.Kill();
        base.hideWindow(action);
    }

    public void OnPointerDown(PointerEventData e) => World.FindFirst<GoalReplay>()?.Skip();
}
