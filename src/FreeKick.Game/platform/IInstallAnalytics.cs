namespace FreeKick.Game;

/// <summary>The install-attribution analytics SDK as the bridge drives it.</summary>
public interface IInstallAnalytics
{
    /// <summary>Name of the scene object that receives the SDK's own callbacks; the SDK fixes it.</summary>
    string ReceiverName { get; }
    void SetDeveloperKey(string devKey);
    void SetAppId(string appId);
    void Start(string devKey, string receiverName);
    void TrackEvent(string name, IReadOnlyDictionary<string, string?> values);
}

/// <summary>The desktop has no analytics account: every call is dropped.</summary>
public sealed class NoInstallAnalytics : IInstallAnalytics
{
    public string ReceiverName => "InstallAnalyticsCallbacks";
    public void SetDeveloperKey(string devKey) { }
    public void SetAppId(string appId) { }
    public void Start(string devKey, string receiverName) { }
    public void TrackEvent(string name, IReadOnlyDictionary<string, string?> values) { }
}
