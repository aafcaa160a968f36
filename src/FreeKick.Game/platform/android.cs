using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The phone bridge: drives the install-attribution analytics SDK.</summary>
public class android : platformBase
{
    // Account values are settings (Content/Settings/platform.json, environment overrides), never code.
    [ThreadStatic] private static string? s_appId, s_iosAppId, s_devKey;
    public static string appId { get => s_appId ?? ""; set => s_appId = value; }
    public static string iosAppId { get => s_iosAppId ?? ""; set => s_iosAppId = value; }
    public static string dev_key { get => s_devKey ?? ""; set => s_devKey = value; }

    internal const string SettingsPath = "Settings/platform";
    internal const string DevKeyVariable = "FREEKICK_ANALYTICS_DEV_KEY";
    internal const string IosAppIdVariable = "FREEKICK_IOS_APP_ID";

    [ThreadStatic] private static bool _settingsRead;

    /// <summary>The SDK in use; tests put a recorder here.</summary>
    public static IInstallAnalytics Sdk { get => s_sdk ??= new NoInstallAnalytics(); set => s_sdk = value; }
    [ThreadStatic] private static IInstallAnalytics? s_sdk;

    internal static Func<string, string?> ReadEnvironment { get => s_readEnvironment ??= Environment.GetEnvironmentVariable; set => s_readEnvironment = value; }
    [ThreadStatic] private static Func<string, string?>? s_readEnvironment;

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
        if (_settingsRead) return;
        _settingsRead = true;
        var world = World.Current;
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

    internal static new void Reset()
    {
        appId = "";
        iosAppId = "";
        dev_key = "";
        _settingsRead = false;
        Sdk = new NoInstallAnalytics();
        ReadEnvironment = Environment.GetEnvironmentVariable;
    }
}
