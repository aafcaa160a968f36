using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The busy indicator: a window that is only shown and hidden.</summary>
public class UIAwait : UIWindow
{
    public Image? awaitImg;

    public override void onInit()
    {
        windowID = enWinID.WI_Await;
        windowType = enWinType.WT_Tips;
        base.onInit();
        FillLayer();
    }
}

/// <summary>Dots that light up in turn, on real time (the indicator also runs before any game time exists).</summary>
public sealed class AwaitDots : Behaviour
{
    public List<Image> dots = new();
    public float period = 0.9f;
    private float m_time;

    protected override void Update()
    {
        m_time += World.Time.UnscaledDeltaTime;
        int n = dots.Count;
        if (n == 0 || !(period > 0f)) return;
        for (int i = 0; i < n; i++)
        {
            if (!dots[i].Alive()) continue;
            float phase = (m_time / period - (float)i / n) % 1f;
            if (phase < 0f) phase += 1f;
            dots[i].alpha = 0.25f + 0.75f * (1f - phase) * (1f - phase);
        }
    }
}
