using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>A window that says which of its buttons has the focus when it opens.</summary>
public interface IMenuFocus
{
    Transform? DefaultFocus { get; }
}

/// <summary>
/// Menus without a pointer: on the window on top (title screen, kits, settings, results, the quit question), the
/// arrow keys, WASD, the D-pad or the left stick move a visible focus from button to button, Enter, Space or A
/// presses the focused one, Escape or B closes a window that can be closed. The pad's Start asks to quit anywhere,
/// and B in play, with no aim to call off, goes back to the title screen. In play with nothing open the keys aim.
/// </summary>
public sealed class MenuNav : Behaviour
{
    private static readonly Color FocusColour = new(1f, 0.85f, 0.2f, 1f);
    private const float RingOut = 5f, StickPush = 0.6f;

    private GameObject? m_ring;
    private UIWindow? m_window;
    private Transform? m_focus;
    private Vector2 m_stickWas;
    private readonly List<Transform> m_buttons = new();

    /// <summary>The focused button, if a window with buttons is on top.</summary>
    public Transform? Focus => m_window is not null ? m_focus : null;
    public UIWindow? Window => m_window;

    // Keys are taken in the input phase, before any update and before the windows' own handlers (registered later).
    protected override void Awake() => World.Input.KeyPressed += OnKey;

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Input.KeyPressed -= OnKey;
    }

    private void OnKey(string key)
    {
        if (!IsAlive || !isActiveAndEnabled) return;
        Follow();
        if (m_window is null) return;
        var input = World.Input;
        switch (key)
        {
            case "up" or "w": if (input.UseKey(key)) Move(Vector2.UnitY); break;
            case "down" or "s": if (input.UseKey(key)) Move(-Vector2.UnitY); break;
            case "left" or "a": if (input.UseKey(key)) Move(-Vector2.UnitX); break;
            case "right" or "d": if (input.UseKey(key)) Move(Vector2.UnitX); break;
            case "enter" or "space": if (m_focus is not null && input.UseKey(key)) Press(); break;
            case "escape": if (CanClose(m_window) && input.UseKey(key)) Close(m_window); break;
        }
    }

    protected override void Update()
    {
        Follow();
        var pads = World.Input.Gamepads;
        if (pads.Use(PadButton.Start)) { AskQuit(); return; }
        var stick = pads.Stick;
        var was = m_stickWas;
        m_stickWas = stick;
        if (m_window is null) return;
        if (pads.Use(PadButton.Up) || Flick(stick.Y, was.Y)) Move(Vector2.UnitY);
        if (pads.Use(PadButton.Down) || Flick(-stick.Y, -was.Y)) Move(-Vector2.UnitY);
        if (pads.Use(PadButton.Left) || Flick(-stick.X, -was.X)) Move(-Vector2.UnitX);
        if (pads.Use(PadButton.Right) || Flick(stick.X, was.X)) Move(Vector2.UnitX);
        if (m_focus is not null && pads.Use(PadButton.A)) Press();
        else if (pads.Use(PadButton.B) && m_window is { } w)
        {
            if (w is UIMessageBox box) box.cancelButClick();
            else if (CanClose(w)) Close(w);
        }
        Place();
    }

    // After the aim has had its B (calling an aim off): B in play goes back to the title screen.
    protected override void LateUpdate()
    {
        Place();
        bool inPlay = App.GameLogic2 is not null || OperateLogic.Instance is not null;
        if (m_window is null && inPlay && World.Input.Gamepads.Use(PadButton.B)) World.RequestScene(GameBoot.TitleScene);
    }

    private static bool Flick(float now, float was) => now >= StickPush && was < StickPush;

    /// <summary>The quit question, as Escape asks it.</summary>
    private void AskQuit()
    {
        if (World.FindFirst<QuitQuestion>() is { } question) question.AskQuit();
    }

    private static bool CanClose(UIWindow w) => w is ShopView or SettingView;

    private static void Close(UIWindow w) => w.closeCallback();

    /// <summary>Keeps up with the window on top and its buttons; a new window gets its default focus.</summary>
    private void Follow()
    {
        var top = TopWindow();
        if (!ReferenceEquals(top, m_window))
        {
            m_window = top;
            m_focus = null;
        }
        if (m_window is null) { m_buttons.Clear(); HideRing(); return; }
        if (m_focus is null || !m_buttons.Contains(m_focus))
            m_focus = m_window is IMenuFocus f && f.DefaultFocus is { } d && m_buttons.Contains(d) ? d : First();
    }

    /// <summary>The topmost shown window with buttons (they are left in the list); none while play (the HUD) is on top.</summary>
    private UIWindow? TopWindow()
    {
        m_buttons.Clear();
        if (App.UIManager is not { } ui) return null;
        bool own = false;
        return TopIn(ui.UI_Tips, ref own) ?? TopIn(ui.UI_Popup, ref own) ?? TopIn(ui.UI_Fixed, ref own) ?? TopIn(ui.UI_Normal, ref own);
    }

    private UIWindow? TopIn(RectTransform? layer, ref bool own)
    {
        if (own || layer is null || !layer.gameObject.activeInHierarchy) return null;
        var children = layer.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy || child.GetComponent<UIWindow>() is not { } w) continue;
            // The level select moves its own frame over its tiles and scrolls them into view: its keys are its own.
            if (w is LevelsView) { own = true; return null; }
            // Play is on top: its keys aim.
            if (w is GameView or StraightView) return null;
            Collect(child.transform);
            if (m_buttons.Count > 0) return w;
        }
        return null;
    }

    private static bool Focusable(Button b)
    {
        if (!b.enabled || b.GetComponent<RectTransform>() is not { } rt) return false;
        var r = rt.rect;
        return r.width > 0 && r.height > 0 && b.GetComponent<Graphic>() is { raycastTarget: true } g && g.color.a > 0.01f;
    }

    private void Collect(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        if (t.gameObject.GetComponent<Button>() is { } b && Focusable(b)) m_buttons.Add(t);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>The top-left button: the first one reading the window.</summary>
    private Transform? First()
    {
        Transform? best = null;
        float bestY = float.MinValue, bestX = float.MaxValue;
        foreach (var b in m_buttons)
        {
            var c = Centre(b);
            if (c.Y > bestY + 1f || MathF.Abs(c.Y - bestY) <= 1f && c.X < bestX) { best = b; bestY = c.Y; bestX = c.X; }
        }
        return best;
    }

    private static Vector2 Centre(Transform t) => t.gameObject.GetComponent<RectTransform>()?.rect.center ?? new Vector2(t.position.X, t.position.Y);

    /// <summary>The nearest button in the direction, counting a sideways offset twice.</summary>
    public void Move(Vector2 dir)
    {
        Follow();
        if (m_focus is null) { m_focus = First(); Place(); return; }
        var from = Centre(m_focus);
        Transform? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in m_buttons)
        {
            if (b == m_focus) continue;
            var v = Centre(b) - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is null) return;
        m_focus = best;
        Place();
    }

    /// <summary>Presses the focused button as a click would.</summary>
    public void Press()
    {
        if (m_focus is null || !m_focus.gameObject.IsAlive) return;
        World.UI.Click(m_focus.gameObject);
        Follow();
        Place();
    }

    /// <summary>The ring sits on the focused button as its last child, just outside its edges.</summary>
    private void Place()
    {
        if (m_window is null || m_focus is null || !m_focus.gameObject.activeInHierarchy) { HideRing(); return; }
        var ring = Ring();
        if (ring.transform.parent != m_focus) ring.transform.SetParent(m_focus, false);
        if (ring.transform.GetSiblingIndex() != m_focus.childCount - 1) ring.transform.SetAsLastSibling();
        if (!ring.activeSelf) ring.SetActive(true);
        if (ring.GetComponent<Image>() is { } img && m_focus.GetComponent<Image>() is { } under)
            img.cornerRadius = under.shape == "round" ? under.cornerRadius + RingOut : 4f;
    }

    private void HideRing()
    {
        if (m_ring.Alive() && m_ring.activeSelf) m_ring.SetActive(false);
    }

    private GameObject Ring()
    {
        if (m_ring.Alive()) return m_ring;
        var go = new GameObject("Focus");
        var rt = go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.shape = "frame";
        img.lineWidth = 3f;
        img.color = FocusColour;
        img.raycastTarget = false;
        World.Add(go);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(-RingOut, -RingOut);
        rt.offsetMax = new Vector2(RingOut, RingOut);
        m_ring = go;
        return go;
    }
}
