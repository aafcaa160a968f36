using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Owns every window: the registry by id, four layer containers under its own object (later siblings draw
/// over earlier ones), loading of windows that have a template, and showing and hiding by id.
/// </summary>
public class UIManager : Behaviour
{
    private static UIManager? _instance { get => GameSession.CurrentOrNull?.UIManager; set => GameSession.Current.UIManager = value; }

    public RectTransform? UI_Normal;
    public RectTransform? UI_Fixed;
    public RectTransform? UI_Popup;
    public RectTransform? UI_Tips;
    public List<UIWindow> windowAry;

#pragma warning disable CS0414 // declared depth counters; stacking comes from container and sibling order
    private int fixedWindowDepth = 100;
    private int popUpWindowDepth = 150;
    private int normalWindowDepth = 2;
#pragma warning restore CS0414

    [NoCopy] protected Dictionary<enWinID, UIWindow>? allWindows;
    [NoCopy] protected Dictionary<enWinID, UIWindow>? shownWindows;

    public UIManager()
    {
        windowAry = new List<UIWindow>();
    }

    public static UIManager? Instance => _instance;

    protected override void Awake()
    {
        _instance = this;
        InitWindowManager();
    }

    public virtual void InitWindowManager()
    {
        allWindows ??= new Dictionary<enWinID, UIWindow>();
        shownWindows ??= new Dictionary<enWinID, UIWindow>();
        allWindows.Clear();
        shownWindows.Clear();

        UI_Normal = EnsureContainer(UI_Normal, "UI_Normal");
        UI_Fixed = EnsureContainer(UI_Fixed, "UI_Fixed");
        UI_Popup = EnsureContainer(UI_Popup, "UI_Popup");
        UI_Tips = EnsureContainer(UI_Tips, "UI_Tips");

        for (int i = 0; i < windowAry.Count; i++)
        {
            var entry = windowAry[i];
            if (!entry.Alive()) continue;
            entry.gameObject.GetComponent<UIWindow>()?.onInit();
        }
    }

    private RectTransform EnsureContainer(RectTransform? current, string name)
    {
        if (current.Alive()) return current;
        var go = World.CreateObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(transform, true);
        rt.Stretch();
        return rt;
    }

    /// <summary>The live window registered under id, or none.</summary>
    public UIWindow? getWindow(enWinID id)
    {
        if (allWindows is not null && allWindows.TryGetValue(id, out var w) && w.Alive()) return w;
        return null;
    }

    public void addWindowInControl(enWinID id, UIWindow baseWindow)
    {
        if (getWindow(id) is not null)
        {
            World.Log.Error("window id[" + id + "]已注册!");
            return;
        }
        allWindows ??= new Dictionary<enWinID, UIWindow>();
        allWindows[id] = baseWindow;
        var container = baseWindow.winType switch
        {
            enWinType.WT_Tips => UI_Tips,
            enWinType.WT_PopUp => UI_Popup,
            enWinType.WT_Fixed => UI_Fixed,
            _ => UI_Normal,
        };
        if (container.Alive()) baseWindow.transform.SetParent(container.transform, true);
    }

    /// <summary>Finds or loads the window and brings it to the front of its layer, without showing it.</summary>
    protected UIWindow? readyToShowBaseWindow(enWinID id)
    {
        var window = getWindow(id);
        if (window is null && UIResourceDefine.windowPrefabPath.TryGetValue(id, out var entry))
        {
            var template = World.Current.Resources.LoadTemplate(UIResourceDefine.UIPrefabPath + entry);
            if (template is not null)
            {
                var copy = World.Instantiate(template);
                window = copy.GetComponent<UIWindow>();
                // Nothing would ever own a copy without a window behaviour: take it out again.
                if (window is null) World.Destroy(copy);
                else window.onInit();
            }
        }
        if (!window.Alive())
        {
            World.Log.Error("[window instance is null.]" + id);
            return null;
        }
        adjustBaseWindowDepth(window);
        return window;
    }

    private void adjustBaseWindowDepth(UIWindow baseWindow) => baseWindow.transform.SetAsLastSibling();

    public UIWindow? showWindow(enWinID id)
    {
        var window = readyToShowBaseWindow(id);
        if (window is not null) realShowWindow(window, id);
        return window;
    }

    protected virtual void realShowWindow(UIWindow baseWindow, enWinID id)
    {
        baseWindow.showWindow();
        shownWindows ??= new Dictionary<enWinID, UIWindow>();
        shownWindows[id] = baseWindow;
    }

    /// <summary>Hides a live window; the callback runs before the id leaves the shown set.</summary>
    public void hideWindow(enWinID id, Action? onComplete)
    {
        var window = getWindow(id);
        if (window is null) return;
        window.hideWindow(onComplete);
        shownWindows?.Remove(id);
    }

    /// <summary>Forgets shown windows (all, or all but the fixed layer); nothing on screen changes.</summary>
    protected void hideAllShownWindow(bool includeFixed)
    {
        if (shownWindows is null) return;
        if (includeFixed) { shownWindows.Clear(); return; }
        var ids = new List<enWinID>();
        foreach (var (id, w) in shownWindows)
            if (w.winType != enWinType.WT_Fixed) ids.Add(id);
        foreach (var id in ids) shownWindows.Remove(id);
    }

    // ---- message shortcuts: the game's entry points for toasts, the message box, the busy indicator and the marquee ----

    /// <summary>Shows one toast.</summary>
    public void addTips(string msg)
    {
        var window = readyToShowBaseWindow(enWinID.WI_Tips);
        if (window is null) return;
        realShowWindow(window, enWinID.WI_Tips);
        (window as UITips)?.addTips(msg);
    }

    /// <summary>Fills the message box, then shows it; confirm and cancel run when it closes through that button.</summary>
    public void showMessageBox(string msg, enMsgType type, Action? confirm, Action? cancel)
    {
        var window = readyToShowBaseWindow(enWinID.WI_MessageBox);
        if (window is null) return;
        (window as UIMessageBox)?.setMsg(msg, type, confirm, cancel);
        realShowWindow(window, enWinID.WI_MessageBox);
    }

    public void closeMessageBox(Action? onClosed) => hideWindow(enWinID.WI_MessageBox, onClosed);

    public void showAwait() => showWindow(enWinID.WI_Await);

    public void closeAwait() => hideWindow(enWinID.WI_Await, null);

    /// <summary>Queues a message on the marquee.</summary>
    public void addRevole(string msg)
    {
        var window = readyToShowBaseWindow(enWinID.WI_Revolve);
        if (window is null) return;
        realShowWindow(window, enWinID.WI_Revolve);
        (window as UIRevolve)?.addTips(msg);
    }

    /// <summary>The id a live window is registered under, without logging for unregistered ones (traces, tools).</summary>
    public enWinID? registeredId(UIWindow window)
    {
        if (allWindows is null) return null;
        foreach (var (id, w) in allWindows)
            if (ReferenceEquals(w, window) && w.Alive()) return id;
        return null;
    }
}
