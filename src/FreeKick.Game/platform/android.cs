using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The phone bridge: drives the install-attribution analytics SDK.</summary>
public class android : platformBase
{
    // Account values are settings (Content/Settings/platform.json, environment overrides), never code.
    public static string appId { get => GameSession.Current.AppId; set => GameSession.Current.AppId = value; }
    public static string iosAppId { get => GameSession.Current.IosAppId; set => GameSession.Current.IosAppId = value; }
    public static string dev_key { get => GameSession.Current.DevKey; set => GameSession.Current.DevKey = value; }

    internal const string SettingsPath = "Settings/platform";
    internal const string DevKeyVariable = "FREEKICK_ANALYTICS_DEV_KEY";
    internal const string IosAppIdVariable = "FREEKICK_IOS_APP_ID";

    /// <summary>The SDK in use; tests put a recorder here.</summary>
    public static IInstallAnalytics Sdk { get => GameSession.Current.Analytics; set => GameSession.Current.Analytics = value; }

    internal static Func<string, string?> ReadEnvironment { get => GameSession.Current.ReadEnvironment; set => GameSession.Current.ReadEnvironment = value; }

    public override void onInit()
    {
        EnsureSettings();
        var sdk = Sdk;
        sdk.SetDeveloperKey(dev_key);
        // The package id, on iPhone as on Android; the store id goes nowhere.
        sdk.SetAppId(appId);
        sdk.Start(dev_key, sdk.ReceiverName);
    }

    public override void mtaEventStat(string _event, string? _data)
    {
        if (_data is "") _data = World.Current.Device.UniqueIdentifier;
        var values = new Dictionary<string, string?>(StringComparer.Ordinal) { [_event] = _data };
        Sdk.TrackEvent(_event, values);
    }

    /// <summary>Reads the account settings once; a missing or broken file leaves them empty and says so.</summary>
    internal static void EnsureSettings()
    {
        var session = GameSession.Current;
        if (session.PlatformSettingsRead) return;
        session.PlatformSettingsRead = true;
        var world = session.World;
        var text = world.Resources.LoadText(SettingsPath);
        if (text is null) world.Log.Error("platform settings " + SettingsPath + " not found");
        else
        {
            try
            {
                if (JsonNode.Parse(text, documentOptions: ContentStore.JsonOptions) is JsonObject obj)
                {
                    appId = ReadString(obj, "appId");
                    dev_key = ReadString(obj, "devKey");
                    iosAppId = ReadString(obj, "iosAppId");
                }
                else world.Log.Error("platform settings " + SettingsPath + " hold no object");
            }
            catch (JsonException e)
            {
                world.Log.Error("platform settings " + SettingsPath + " are not valid JSON: " + e.Message);
            }
        }
        if (ReadEnvironment(DevKeyVariable) is { Length: > 0 } key) dev_key = key;
        if (ReadEnvironment(IosAppIdVariable) is { Length: > 0 } store) iosAppId = store;
        // Say only whether the key is there: the key itself stays out of every log.
        if (dev_key.Length == 0) world.Log.Info("analytics developer key is not set; installs will not be attributed");
    }

    private static string ReadString(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
