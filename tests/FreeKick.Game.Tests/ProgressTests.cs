/*
 * Tests the player's saved progress: first run, reload, level pass, coins, skins and vibration.
 * Phone builds an Android test world over a preference store, and StoreRecord fills such a store
 * with a finished earlier run. AddGameData then loads the record or creates the defaults, so
 * whatever a test wants loaded must be stored before that call. Most checks compare the live
 * fields with the stored values, because changes are expected to be saved at once.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class ProgressTests
{
    private const string Settings = """{ "appId": "com.qenlo.tumbrix", "devKey": "", "iosAppId": "" }""";

    private static TestWorld Phone(IPreferenceStore? prefs = null, RecordingAnalytics? sdk = null)
    {
        var t = new TestWorld(new Dictionary<string, string> { ["Settings/platform.json"] = Settings }, prefs,
            new DeviceInfo(seed: 7, model: "Pixel", uniqueId: "device-42", platform: RuntimePlatform.Android));
        if (sdk is not null) android.Sdk = sdk;
        return t;
    }

    /// <summary>
    /// The "firstLoadGameBool" entry marks the record as existing. An int list is stored as a count
    /// under its name plus "IntList", with the items under that key plus their index: skinsList [1,
    /// 3] is count 2, then 1 and 3.
    /// </summary>
    private static void StoreRecord(MemoryPreferenceStore p, int curLevel = 5, int reality = 9, int coin = 70)
    {
        p.SetString("firstLoadGameBool", "True");
        p.SetInt("curLevel", curLevel);
        p.SetInt("realityLevel", reality);
        p.SetInt("coin", coin);
        p.SetInt("skinsListIntList", 2); p.SetInt("skinsListIntList0", 1); p.SetInt("skinsListIntList1", 3);
        p.SetInt("curSkin", 3);
        p.SetInt("passCount", 2);
        p.SetInt("curKeyCount", 4);
        p.SetInt("showKeyLevelListIntList", 3);
        p.SetInt("showKeyLevelListIntList0", 2); p.SetInt("showKeyLevelListIntList1", 6); p.SetInt("showKeyLevelListIntList2", 0);
    }

    [Fact]
    public void First_run_records_the_defaults_then_sends_both_events_once()
    {
        var sdk = new RecordingAnalytics();
        using var t = Phone(sdk: sdk);
        var data = t.AddGameData();

        Assert.Same(data, App.GameData);
        // False means no record was found at load; the second-run test expects True from the same
        // field.
        Assert.False(data.tmpFristLoad);
        var p = t.Prefs;
        Assert.Equal("True", p.GetString("firstLoadGameBool"));
        Assert.Equal((1, 1, 0, 1, 0, 0), (p.GetInt("curLevel"), p.GetInt("realityLevel"), p.GetInt("coin"),
            p.GetInt("curSkin"), p.GetInt("passCount"), p.GetInt("curKeyCount")));
        Assert.Equal([1], GameDataManager.GetIntList("skinsList"));
        var keys = GameDataManager.GetIntList("showKeyLevelList");
        Assert.Equal(keys, data.showKeyLevelList);
        Assert.Equal(3, keys.Count);
        Assert.InRange(keys[0], 1, 9);
        // The second key level must lie above the first and no higher than 9, so the first can be
        // at most 8 for this to hold. The third entry is 0.
        Assert.InRange(keys[1], keys[0] + 1, 9);
        Assert.Equal(0, keys[2]);

        // The SDK is started before the two first-run events go out, and each is sent once.
        Assert.Equal(["key:", "app:com.qenlo.tumbrix", "start:,Receiver", "event:first_open", "event:first_login"], sdk.Calls);
        Assert.Equal("device-42", sdk.Events[0].Values["first_open"]);
        Assert.Equal("device-42", sdk.Events[1].Values["first_login"]);
    }

    [Fact]
    public void Second_run_reads_the_record_back_and_writes_and_sends_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        StoreRecord(prefs);
        // A snapshot of the whole store, so the comparison at the end catches a write to any key
        // and not just to the fields checked here.
        var before = prefs.Serialize();
        var sdk = new RecordingAnalytics();
        using var t = Phone(prefs, sdk);

        var d = t.AddGameData();

        Assert.True(d.tmpFristLoad);
        Assert.Equal((5, 9, 70, 3, 4), (d.curLevel, d.realityLevel, d.coin, d.curSkin, d.curKeyCount));
        Assert.Equal([1, 3], d.skinsList);
        Assert.Equal([2, 6, 0], d.showKeyLevelList);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("event:", StringComparison.Ordinal));
        Assert.Equal(before, prefs.Serialize());
    }

    [Fact]
    public void Stored_zeros_load_as_one()
    {
        var prefs = new MemoryPreferenceStore();
        StoreRecord(prefs, curLevel: 0, reality: 0);
        prefs.SetInt("curSkin", 0);
        using var t = Phone(prefs);

        var d = t.AddGameData();

        // A stored zero is raised to one for level, reality level and skin alike.
        Assert.Equal((1, 1, 1), (d.curLevel, d.realityLevel, d.curSkin));
    }

    [Fact]
    public void An_empty_skin_list_saves_before_the_later_fields_are_read()
    {
        // The first save happens while curSkin and curKeyCount still hold their initial values.
        var prefs = new MemoryPreferenceStore();
        StoreRecord(prefs);
        // A count of zero makes the list load as empty, even though its item keys are still in the
        // store.
        prefs.SetInt("skinsListIntList", 0);
        using var t = Phone(prefs);

        var d = t.AddGameData();

        Assert.Equal([1], d.skinsList);
        // The stored skin 3 and key count 4 are lost: the early save writes the initial values
        // over them before they are read. Level 5 and coin 70 survive because they were loaded
        // before that save. Changing the load order would change which fields survive.
        Assert.Equal((1, 0), (d.curSkin, d.curKeyCount));
        Assert.Equal(3, d.showKeyLevelList.Count);
        Assert.Equal((5, 70), (prefs.GetInt("curLevel"), prefs.GetInt("coin")));
    }

    [Fact]
    public void Passing_a_level_adds_one_and_150_coins_and_sends_three_events_in_order()
    {
        var prefs = new MemoryPreferenceStore();
        StoreRecord(prefs, curLevel: 3, reality: 3, coin: 40);
        using var t = Phone(prefs);
        var d = t.AddGameData();
        var sent = new List<string>();
        // Each entry holds the event's name, its int payload or "none", and the coin count in the
        // store at that moment. Reading the store inside the handler proves the save came first:
        // 40 + 150 = 190 already stands there at the first event.
        foreach (var name in new[] { "onUpdateCoin", "onPassLevel", "onUpdateLevel" })
            App.EventManager.on(name, p => sent.Add(name + ":" + (p is int i ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none") + ":" + prefs.GetInt("coin")));

        d.onGamePass();

        Assert.Equal((4, 4, 190), (d.curLevel, d.realityLevel, d.coin));
        Assert.Equal((4, 4, 190), (prefs.GetInt("curLevel"), prefs.GetInt("realityLevel"), prefs.GetInt("coin")));
        Assert.Equal(["onUpdateCoin:150:190", "onPassLevel:none:190", "onUpdateLevel:none:190"], sent);
    }

    [Fact]
    public void Spending_more_than_held_goes_below_zero_and_sends_the_negative_change()
    {
        var prefs = new MemoryPreferenceStore();
        StoreRecord(prefs, coin: 20);
        using var t = Phone(prefs);
        var d = t.AddGameData();
        object? payload = null;
        App.EventManager.on("onUpdateCoin", p => payload = p);

        // No floor is applied: 20 - 50 gives -30, which is saved as it is, and listeners get the
        // change of -50, not the new balance.
        d.onCoinMinus(50);

        Assert.Equal(-30, d.coin);
        Assert.Equal(-30, prefs.GetInt("coin"));
        Assert.Equal(-50, payload);
    }

    [Fact]
    public void Skins_select_only_when_owned()
    {
        using var t = Phone();
        var d = t.AddGameData();
        int updates = 0;
        App.EventManager.on("onUpdateSkin", _ => updates++);

        // Skin 4 is not owned yet, so the call changes nothing and raises no event.
        d.onSelectSkin(4);
        Assert.Equal((1, 0), (d.curSkin, updates));
        d.onAddSkin(4);
        // The repeat must not add a second 4 to the list. Adding does not select either: the
        // update count ends at 1, from the select that follows.
        d.onAddSkin(4);
        d.onSelectSkin(4);

        Assert.Equal([1, 4], GameDataManager.GetIntList("skinsList"));
        Assert.Equal((4, 1), (t.Prefs.GetInt("curSkin"), updates));
    }

    [Fact]
    public void Light_vibrations_are_throttled_and_heavy_ones_are_not()
    {
        using var t = Phone();
        var haptics = new RecordingHaptics();
        gameData.Haptics = haptics;
        var d = t.AddGameData();

        d.openVibration(0);            // no frame yet: under the interval
        t.World.Frame(0.2f);
        d.openVibration(0);
        // 0.05 s is too soon after the light vibration just played, so the next one is dropped,
        // while the 0.2 s before it was enough. The two heavy calls in this same frame both go
        // through.
        t.World.Frame(0.05f);
        d.openVibration(0);            // 0.05 s after the last one
        d.openVibration(1);
        d.openVibration(1);

        Assert.Equal(["light", "heavy", "heavy"], haptics.Calls);
    }

    /// <summary>
    /// The match depends on case: "HUAWEI" gets the plain vibration and "Huawei" does not. On a
    /// matching model light and heavy give the same call.
    /// </summary>
    [Theory]
    [InlineData("HUAWEI P30", "vibrate 30 255", "vibrate 30 255")]
    [InlineData("Huawei P30", "light", "heavy")]
    [InlineData("Pixel", "light", "heavy")]
    public void Huawei_models_get_the_plain_vibration(string model, string light, string heavy)
    {
        using var t = Phone();
        t.World.Device.ModelName = model;
        var haptics = new RecordingHaptics();
        gameData.Haptics = haptics;
        var d = t.AddGameData();
        // Lets the light interval pass first; without this frame the light call would be throttled
        // and only the heavy one recorded.
        t.World.Frame(0.2f);

        d.openVibration(0);
        d.openVibration(1);

        Assert.Equal([light, heavy], haptics.Calls);
    }
}
