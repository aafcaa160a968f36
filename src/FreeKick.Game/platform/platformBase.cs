namespace FreeKick.Game;

/// <summary>Platform services with neutral behaviour: analytics dropped, advertisements succeed at once unseen.</summary>
public class platformBase
{
    public delegate void callback(bool success);

    // Completion slots of a real advertisement service; nothing here sets or reads them.
    [ThreadStatic] public static callback? rewardVideoAdCb;
    [ThreadStatic] public static callback? interstitialAdCb;
    [ThreadStatic] public static callback? bannerAdCb;

    public virtual void onInit() { }

    public virtual void mtaEventStat(string _event, string? _data) { }

    public virtual void showRewardedVideo(callback cb) => cb(true);

    public virtual void showIntersririalAd(callback cb) => cb(true);

    public virtual void showBannerAd(bool show) { }

    internal static void Reset()
    {
        rewardVideoAdCb = null;
        interstitialAdCb = null;
        bannerAdCb = null;
    }
}
