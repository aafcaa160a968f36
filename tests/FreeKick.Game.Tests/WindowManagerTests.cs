/*
 * Tests the window manager against a real World whose content folder is a temporary one holding
 * two small templates. Probe classes stand in for game windows and count the calls they get, while
 * ProbeManager opens the manager's protected state to the tests. A test makes a manager first,
 * then windows, and registers each window by calling its onInit(); only pre-placed windows and
 * loaded templates are registered by the manager. Errors are read back from the world's captured
 * log, so many tests end by counting its entries.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>A window whose id and layer a test chooses; counts what the manager asks of it.</summary>
internal class ProbeWindow : UIWindow
{
    public enWinID id;
    public enWinType type;
    public int inits, shows, hides;

    /// <summary>
    /// The id and layer must be set before base.onInit(), because that call registers the window
    /// under them and moves it into its layer.
    /// </summary>
    public override void onInit()
    {
        inits++;
        windowID = id;
        windowType = type;
        base.onInit();
    }

    public override void showWindow() { shows++; base.showWindow(); }
    public override void hideWindow(Action? action) { hides++; base.hideWindow(action); }
}

/// <summary>The toast window of the test content: registers under WI_Tips and fills its container.</summary>
internal sealed class TipsProbe : ProbeWindow
{
    /// <summary>
    /// The id and type are fixed here because a template copy has no test code to set them before
    /// it is registered. The offsets are zeroed after base.onInit(), once the window sits in its
    /// layer, so that it fills that layer whatever position and size the template gave.
    /// </summary>
    public override void onInit()
    {
        id = enWinID.WI_Tips;
        type = enWinType.WT_Tips;
        base.onInit();
        var rt = GetComponent<RectTransform>()!;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }
}

internal sealed class ProbeManager : UIManager
{
    public IReadOnlyDictionary<enWinID, UIWindow> Shown => shownWindows!;
    public void HideAll(bool includeFixed) => hideAllShownWindow(includeFixed);
}

public sealed class WindowManagerTests : IDisposable
{
    private readonly string _content;
    private readonly World _world;

    /// <summary>
    /// Tips.json has a deliberate offset and a sizeDelta of -30, so a window that fills its layer
    /// proves that TipsProbe reset them. Await.json has no window behaviour at all. The test
    /// assembly is registered so that the type name "TipsProbe" in the template can be resolved.
    /// </summary>
    public WindowManagerTests()
    {
        _content = Directory.CreateTempSubdirectory("fk-ui-").FullName;
        Directory.CreateDirectory(Path.Combine(_content, "Prefab/UI/Common"));
        File.WriteAllText(Path.Combine(_content, "Prefab/UI/Common/Tips.json"), """
            { "name": "Tips", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [5, 7], "sizeDelta": [-30, -30] },
                { "type": "TipsProbe" } ] }
            """);
        File.WriteAllText(Path.Combine(_content, "Prefab/UI/Common/Await.json"), """
            { "name": "Await", "components": [ { "type": "RectTransform" } ] }
            """);
        _world = new World(new WorldOptions { ContentRoot = _content, ScreenWidth = 540, ScreenHeight = 960 });
        _world.Resources.RegisterAssembly(typeof(WindowManagerTests).Assembly);
        _world.Log.StartCapture();
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not fail a test that has
        // already passed.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a window that is in the world but not yet registered: it has no parent layer until
    /// the test calls onInit() or a manager receives it as pre-placed.
    /// </summary>
    private ProbeWindow Window(enWinID id, enWinType type, string name = "win")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        var w = go.AddComponent<ProbeWindow>();
        w.id = id; w.type = type;
        _world.Add(go);
        return w;
    }

    /// <summary>
    /// The pre-placed windows and setUp must come before _world.Add, since joining the world is
    /// what makes the manager build its containers and register windowAry. Work done after that
    /// would come too late to be seen.
    /// </summary>
    private ProbeManager Manager(Action<ProbeManager>? setUp = null, params UIWindow[] preplaced)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>().Stretch();
        var m = go.AddComponent<ProbeManager>();
        m.windowAry.AddRange(preplaced);
        setUp?.Invoke(m);
        _world.Add(go);
        return m;
    }

    private bool Logged(string message) => _world.Log.Contains(LogLevel.Error, message);

    /// <summary>
    /// Names come in sibling order, which the tests use to check which window is in front: the last
    /// one.
    /// </summary>
    private static string[] ChildNames(Transform t) => t.children.Select(c => c.gameObject.name).ToArray();

    [Fact]
    public void Creation_builds_stretched_containers_and_registers_pre_placed_windows_in_their_layers()
    {
        var normal = Window(enWinID.WI_HomeView, enWinType.WT_Normal, "home");
        var fixedOne = Window(enWinID.WI_EndView, (enWinType)7, "odd"); // an unknown layer goes to Normal
        var invalid = Window(enWinID.WI_Invaild, enWinType.WT_Fixed, "nobody");
        var m = Manager(null, normal, fixedOne, invalid);

        Assert.Same(m, UIManager.Instance);
        Assert.Same(m, App.UIManager);
        // The order of the layers matters, because later siblings lie in front: tips over popups,
        // popups over fixed windows, and those over normal ones.
        Assert.Equal(["UI_Normal", "UI_Fixed", "UI_Popup", "UI_Tips"], ChildNames(m.transform));
        foreach (var c in new[] { m.UI_Normal, m.UI_Fixed, m.UI_Popup, m.UI_Tips })
        {
            Assert.Equal(new Rect(0, 0, 540, 960), c!.rect);
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (c.anchorMin, c.anchorMax, c.offsetMin, c.offsetMax));
        }
        Assert.Equal(["home", "odd"], ChildNames(m.UI_Normal!.transform));
        Assert.Same(normal, m.getWindow(enWinID.WI_HomeView));
        Assert.Same(fixedOne, m.getWindow(enWinID.WI_EndView));

        // A window without an id stays out of the registry and where it was.
        Assert.Null(invalid.transform.parent);
        Assert.Null(m.getWindow(enWinID.WI_Invaild));
        // The log is still empty here, so passing over the window without an id is silent. The
        // error appears only when the next line reads winID, and the single entry at the end shows
        // that reading a valid id logs nothing.
        Assert.Empty(_world.Log.Captured);
        Assert.Equal(enWinID.WI_Invaild, invalid.winID);
        Assert.True(Logged("window id is WI_Invaild"));
        Assert.Equal(enWinID.WI_HomeView, normal.winID);
        Assert.Single(_world.Log.Captured);
    }

    [Fact]
    public void Only_the_missing_containers_are_created_in_order_when_popup_is_assigned()
    {
        var m = Manager(mgr =>
        {
            var popup = new GameObject("ScenePopup");
            var rt = popup.AddComponent<RectTransform>();
            popup.transform.SetParent(mgr.transform, false);
            mgr.UI_Popup = rt;
        });
        // ScenePopup comes first because setUp parented it before the manager started; the three
        // created containers are appended after it in their usual order.
        Assert.Equal(["ScenePopup", "UI_Normal", "UI_Fixed", "UI_Tips"], ChildNames(m.transform));
        Assert.Equal("ScenePopup", m.UI_Popup!.gameObject.name);
    }

    [Fact]
    public void A_second_window_under_an_occupied_id_is_refused_until_the_first_is_destroyed()
    {
        var m = Manager();
        var first = Window(enWinID.WI_HomeView, enWinType.WT_PopUp, "first");
        first.onInit();
        var second = Window(enWinID.WI_HomeView, enWinType.WT_Fixed, "second");
        second.onInit();

        Assert.True(Logged("window id[WI_HomeView]已注册!"));
        Assert.Same(first, m.getWindow(enWinID.WI_HomeView));
        Assert.Same(m.UI_Popup!.transform, first.transform.parent);
        // The refused window is not moved either: it gets neither the id nor a place in the Fixed
        // layer.
        Assert.Null(second.transform.parent);

        // A frame is run after Destroy before the registry is checked, so the test does not rely
        // on the id being freed at once. The second window can then register with the same
        // onInit() call that was refused before.
        _world.Destroy(first.gameObject);
        _world.Frame(1f / 60);
        Assert.Null(m.getWindow(enWinID.WI_HomeView));
        second.onInit();
        Assert.Same(second, m.getWindow(enWinID.WI_HomeView));
        Assert.Same(m.UI_Fixed!.transform, second.transform.parent);
        // One entry in total: the refusal. The later, accepted registration adds none.
        Assert.Single(_world.Log.Captured);
    }

    [Fact]
    public void Ids_without_a_window_or_a_loadable_template_show_nothing_and_log()
    {
        var m = Manager();
        // Three ways to end with no window: an id with no template to load, a path with no file
        // behind it, and a template that loads but holds no window. Each returns null and logs the
        // same message with its id.
        Assert.Null(m.showWindow(enWinID.WI_HomeView));
        Assert.True(Logged("[window instance is null.]WI_HomeView"));
        Assert.Null(m.showWindow(enWinID.WI_MessageBox)); // has a path, but no file under the root
        Assert.True(Logged("[window instance is null.]WI_MessageBox"));
        Assert.Empty(m.Shown);

        // A template without a window behaviour: nothing can own the copy, so it does not stay in the scene.
        Assert.Null(m.showWindow(enWinID.WI_Await));
        Assert.True(Logged("[window instance is null.]WI_Await"));
        // The frame gives the removal of the useless copy time to take effect before the scene is
        // searched for it.
        _world.Frame(1f / 60);
        Assert.Null(_world.Find("Await"));
    }

    [Fact]
    public void Tips_loads_once_from_its_template_and_a_second_show_reuses_it_in_front()
    {
        var m = Manager();
        var tips = Assert.IsType<TipsProbe>(m.showWindow(enWinID.WI_Tips));
        Assert.Same(m.UI_Tips!.transform, tips.transform.parent);
        Assert.True(tips.gameObject.activeSelf);
        Assert.Equal((1, 1), (tips.inits, tips.shows));
        Assert.Same(tips, m.Shown[enWinID.WI_Tips]);
        // With the template's own sizeDelta of -30 the window would measure 510 x 930 here, not
        // 540 x 960.
        Assert.Equal(new Rect(0, 0, 540, 960), tips.GetComponent<RectTransform>()!.rect); // zero offsets fill the layer

        // Registering a second window in the same layer puts it after Tips, so the next show has
        // something to move in front of. It is never shown itself, which is why the shown set
        // still has one entry at the end.
        var other = Window(enWinID.WI_Revolve, enWinType.WT_Tips, "revolve");
        other.onInit();
        Assert.Equal(["Tips", "revolve"], ChildNames(m.UI_Tips.transform));

        Assert.Same(tips, m.showWindow(enWinID.WI_Tips));
        // Only the show count rises. An init count of 2 would mean that the template had been
        // loaded or registered again.
        Assert.Equal((1, 2), (tips.inits, tips.shows));
        Assert.Equal(["revolve", "Tips"], ChildNames(m.UI_Tips.transform));
        Assert.Single(m.Shown);
        Assert.Empty(_world.Log.Captured);
    }

    [Fact]
    public void Hiding_deactivates_and_calls_back_before_leaving_the_shown_set()
    {
        var m = Manager();
        var w = Window(enWinID.WI_HomeView, enWinType.WT_Normal);
        w.onInit();

        // Never shown: still hidden and called back; the shown set does not change.
        int called = 0;
        m.hideWindow(enWinID.WI_HomeView, () => called++);
        Assert.Equal(1, called);
        Assert.False(w.gameObject.activeSelf);
        Assert.Empty(m.Shown);

        // Nothing registered: silent, and no callback.
        m.hideWindow(enWinID.WI_SettingView, () => called++);
        Assert.Equal(1, called);

        // A callback that shows the window again leaves it visible but forgotten.
        m.showWindow(enWinID.WI_HomeView);
        Assert.True(w.gameObject.activeSelf);
        // The callback runs before the window is taken out of the shown set. The inner show
        // therefore adds an entry that the outer hide then removes, while the window itself stays
        // active.
        m.hideWindow(enWinID.WI_HomeView, () => m.showWindow(enWinID.WI_HomeView));
        Assert.True(w.gameObject.activeSelf);
        Assert.False(m.Shown.ContainsKey(enWinID.WI_HomeView));
        // Two shows, the direct one and the one in the callback, and two hides, the first of which
        // came before any show.
        Assert.Equal((2, 2), (w.shows, w.hides));
    }

    [Fact]
    public void Forgetting_shown_windows_keeps_fixed_ones_unless_asked_and_changes_nothing_on_screen()
    {
        var m = Manager();
        var a = Window(enWinID.WI_HomeView, enWinType.WT_Normal, "a");
        var b = Window(enWinID.WI_CoinView, enWinType.WT_Fixed, "b");
        var c = Window(enWinID.WI_ShopView, enWinType.WT_PopUp, "c");
        // One window in each of three layers, all registered and shown, so that the fixed one can
        // be told from the rest.
        foreach (var w in new[] { a, b, c }) { w.onInit(); m.showWindow(w.id); }

        m.HideAll(false);
        Assert.Equal([enWinID.WI_CoinView], m.Shown.Keys);
        m.HideAll(true);
        Assert.Empty(m.Shown);
        // The windows are still active and hideWindow was not called on them: hideAllShownWindow
        // only clears entries from the shown set.
        Assert.All(new[] { a, b, c }, w => { Assert.True(w.gameObject.activeSelf); Assert.Equal(0, w.hides); });
    }
}
