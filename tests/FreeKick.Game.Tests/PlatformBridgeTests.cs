/*
 * Checks which bridge platformMgr.Instance gives for a platform and what that bridge passes on to
 * the analytics SDK. On builds a test world for the platform, and the tests then put a recorder in
 * the static android.Sdk and, where the environment matters, a fake lookup in
 * android.ReadEnvironment. Both hooks are set before onInit, which reads the settings and starts
 * the SDK. The recorder keeps calls in order, so the expected lists also fix the start sequence.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class PlatformBridgeTests
{
    /// <summary>
    /// Passing null leaves the settings file out of the world altogether, which is how the
    /// missing-file case is made.
    /// </summary>
    private static TestWorld On(RuntimePlatform platform, string? settings = """{ "appId": "com.qenlo.tumbrix", "devKey": "", "iosAppId": "" }""")
    {
        var files = new Dictionary<string, string>();
        if (settings is not null) files["Settings/platform.json"] = settings;
        return new TestWorld(files, device: new DeviceInfo(uniqueId: "device-42", platform: platform));
    }

    [Fact]
    public void Elsewhere_the_neutral_bridge_does_nothing_but_answer_ads()
    {
        using var t = On(RuntimePlatform.Other);
        var sdk = new RecordingAnalytics();
        android.Sdk = sdk;

        var bridge = platformMgr.Instance;
        Assert.Equal(typeof(platformBase), bridge.GetType());
        Assert.Same(bridge, platformMgr.Instance);

        var order = new List<string>();
        bridge.onInit();
        bridge.mtaEventStat("first_open", "");
        bridge.showRewardedVideo(ok => order.Add("video:" + ok));
        bridge.showIntersririalAd(ok => order.Add("interstitial:" + ok));
        order.Add("returned");
        bridge.showBannerAd(true);

        // "returned" comes last, so both ad callbacks ran with True before their show methods
        // returned; callers get their answer synchronously here.
        Assert.Equal(["video:True", "interstitial:True", "returned"], order);
        Assert.Empty(sdk.Calls);
        Assert.Empty(t.World.Log.Captured);
    }

    /// <summary>
    /// Both phone platforms are served by the same android type, despite its name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void On_phones_the_sdk_is_started_with_the_settings_and_events_carry_the_device_id(RuntimePlatform platform)
    {
        using var t = On(platform);
        var sdk = new RecordingAnalytics();
        android.Sdk = sdk;
        const string key = "Ab3dEf6hIj9kLm2nOp5qRs";
        // The key and the iOS id expected below come from this lookup, and any other name gets
        // null.
        android.ReadEnvironment = name => name switch
        {
            "FREEKICK_ANALYTICS_DEV_KEY" => key,
            "FREEKICK_IOS_APP_ID" => "1234567890",
            _ => null,
        };

        var bridge = platformMgr.Instance;
        Assert.IsType<android>(bridge);
        bridge.onInit();
        bridge.mtaEventStat("first_open", "");
        bridge.mtaEventStat("level", "7");
        bridge.mtaEventStat("odd", null);

        // Key and app id must reach the SDK before start, and start before the first event.
        Assert.Equal(["key:" + key, "app:com.qenlo.tumbrix", "start:" + key + ",Receiver", "event:first_open", "event:level", "event:odd"], sdk.Calls);
        Assert.Equal("1234567890", android.iosAppId);
        // Values sit under the event's own name. Here the device id is filled in, whereas "7" and
        // null go through unchanged below.
        Assert.Equal(new Dictionary<string, string?> { ["first_open"] = "device-42" }, sdk.Events[0].Values);
        Assert.Equal(new Dictionary<string, string?> { ["level"] = "7" }, sdk.Events[1].Values);
        Assert.Equal(new Dictionary<string, string?> { ["odd"] = null }, sdk.Events[2].Values);
        // The key may go to the SDK but must not turn up in any captured log message.
        Assert.DoesNotContain(t.World.Log.Captured, e => e.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_settings_file_the_bridge_says_so_and_still_starts()
    {
        using var t = On(RuntimePlatform.Android, settings: null);
        var sdk = new RecordingAnalytics();
        android.Sdk = sdk;
        android.ReadEnvironment = _ => null;

        platformMgr.Instance.onInit();

        // A missing file is reported as an error, yet the start sequence still runs to its end.
        Assert.Contains("platform settings Settings/platform not found", t.Errors);
        Assert.Equal(["key:", "app:", "start:,Receiver"], sdk.Calls);
    }

    [Fact]
    public void The_shipped_settings_hold_the_package_id_and_no_account_values()
    {
        // Uses a World with default options instead of On, so no substitute settings file is
        // supplied and capture has to be started by hand.
        var world = new World(new WorldOptions());
        world.Log.StartCapture();
        android.ReadEnvironment = _ => null;

        android.EnsureSettings();

        Assert.Equal(("com.qenlo.tumbrix", "", ""), (android.appId, android.dev_key, android.iosAppId));
        Assert.DoesNotContain(world.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
