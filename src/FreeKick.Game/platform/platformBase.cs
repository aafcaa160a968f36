namespace FreeKick.Game;

/// <summary>Platform services with neutral behaviour: analytics dropped, advertisements succeed at once unseen.</summary>
public class platformBase
{
    public delegate void callback(bool success);

    // Completion slots of a real advertisement service; nothing here sets or reads them.
    public static callback? rewardVideoAdCb { get => GameSession.Current.RewardVideoAdCb; set => GameSession.Current.RewardVideoAdCb = value; }
    public static callback? interstitialAdCb { get => GameSession.Current.InterstitialAdCb; set => GameSession.Current.InterstitialAdCb = value; }
    public static callback? bannerAdCb { get => GameSession.Current.BannerAdCb; set => GameSession.Current.BannerAdCb = value; }

    public virtual void onInit() { }

    public virtual void mtaEventStat(string _event, string? _data) { }

    public virtual void showRewardedVideo(callback cb) => cb(true);

    public virtual void showIntersririalAd(callback cb) => cb(true);

    public virtual void showBannerAd(bool show) { }
}
