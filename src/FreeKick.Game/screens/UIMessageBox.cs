using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The message box: a text, a confirm button and, by kind, a close button; the caller's confirm or cancel action
/// runs when it closes. Enter confirms and Escape cancels while it is shown.
/// </summary>
public class UIMessageBox : UIWindow, IMenuFocus
{
    public Text? msgLabel;
    public RectTransform? confirmBtn;
    public RectTransform? closeBtn;
    private Action? confirmCallback;
    private Action? cancelCallback;
    /// <summary>The dimmed backdrop and the panel; they pop in on real time, so the box opens while the game is paused.</summary>
    public Image? m_mask;
    public Transform? m_panel;
    private const float OpenTime = 0.18f;
    [NoCopy] private float m_maskAlpha = -1f;

    public override void onInit()
    {
        windowID = enWinID.WI_MessageBox;
        windowType = enWinType.WT_Tips;
        base.onInit();
        FillLayer();
    }

    public void setMsg(string strMsg, enMsgType type, Action? confirm, Action? cancel)
    {
        if (msgLabel.Alive()) msgLabel.text = strMsg ?? "";
        confirmCallback = confirm;
        cancelCallback = cancel;
        switch (type)
        {
            case enMsgType.None:
                Place(confirmBtn, new Vector2(0, -90));
                if (closeBtn.Alive()) closeBtn.gameObject.SetActive(false);
                break;
            case enMsgType.Message:
                Place(confirmBtn, new Vector2(95, -90));
                Place(closeBtn, new Vector2(-95, -90));
                if (closeBtn.Alive()) closeBtn.gameObject.SetActive(true);
                break;
            case enMsgType.MessageDif:
                Place(confirmBtn, new Vector2(-95, -90));
                Place(closeBtn, new Vector2(95, -90));
                if (closeBtn.Alive()) closeBtn.gameObject.SetActive(true);
                break;
        }
    }

    private static void Place(RectTransform? button, Vector2 at)
    {
        if (button.Alive()) button.anchoredPosition = at;
    }

    /// <summary>Confirm has the focus: Enter confirms, as before.</summary>
    public Transform? DefaultFocus => confirmBtn.Alive() ? confirmBtn.transform : null;

    public void succeedButClick() => App.UIManager?.closeMessageBox(confirmCallback);

    public void cancelButClick() => App.UIManager?.closeMessageBox(cancelCallback);

    public override void showWindow()
    {
        base.showWindow();
        var tweens = World.Tweens;
        if (m_mask.Alive())
        {
            if (m_maskAlpha < 0f) m_maskAlpha = m_mask.alpha;
            tweens.Kill(m_mask, complete: true);
            m_mask.alpha = 0f;
            tweens.Fade(m_mask, m_maskAlpha, OpenTime).SetUnscaled();
        }
        if (m_panel.Alive())
        {
            tweens.Kill(m_panel, complete: true);
            m_panel.localScale = new Vector3(0.85f, 0.85f, 1f);
            tweens.Scale(m_panel, Vector3.One, OpenTime).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    /// <summary>Closing cuts the opening short: the box is whole the next time it shows.</summary>
    public override void hideWindow(Action? action)
    {
        if (gameObject.InWorld)
        {
            if (m_mask.Alive()) World.Tweens.Kill(m_mask, complete: true);
            if (m_panel.Alive()) World.Tweens.Kill(m_panel, complete: true);
        }
        base.hideWindow(action);
    }

    // Keys are taken in the input phase, before any update hook: while the box is shown, Enter and Escape are its
    // own, never a screen's behind it (the title screen's Enter would start play under the question).
    protected override void Awake() => World.Input.KeyPressed += OnKey;

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Input.KeyPressed -= OnKey;
    }

    private void OnKey(string key)
    {
        if (!IsAlive || !gameObject.activeInHierarchy) return;
        var input = World.Input;
        if (key == "enter" && input.UseKey("enter")) succeedButClick();
        else if (key == "escape" && input.UseKey("escape")) cancelButClick();
    }
}
