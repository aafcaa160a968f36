using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Base of every window: registers with the window manager under its id and layer.</summary>
public class UIWindow : EventEmitter
{
    protected enWinID windowID = enWinID.WI_Invaild;
    protected enWinType windowType;
    protected enWinShowType showMode = enWinShowType.WST_None;

    public UIWindow()
    {
        windowType = enWinType.WT_PopUp;
    }

    public enWinID winID
    {
        get
        {
            if (windowID == enWinID.WI_Invaild) LogError("window id is " + windowID);
            return windowID;
        }
    }

    public enWinType winType => windowType;

    /// <summary>Window classes set their id and layer first, then call this to register.</summary>
    public virtual void onInit()
    {
        if (windowID != enWinID.WI_Invaild) UIManager.Instance?.addWindowInControl(windowID, this);
    }

    /// <summary>Stretches the window over the whole of its layer container, where registering put it.</summary>
    protected void FillLayer()
    {
        if (GetComponent<RectTransform>() is { } rt) { rt.offsetMin = Vector2.Zero; rt.offsetMax = Vector2.Zero; }
    }

    public virtual void showWindow() => gameObject.SetActive(true);

    public virtual void hideWindow(Action? action)
    {
        gameObject.SetActive(false);
        action?.Invoke();
    }

    public virtual void panelCallback() { }

    public virtual void closeCallback() => UIManager.Instance?.hideWindow(windowID, null);

    private void LogError(string message) => (gameObject.InWorld ? World.Log : World.CurrentOrNull?.Log)?.Error(message);
}
