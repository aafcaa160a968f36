using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Aiming without a pointer. Arrow keys or WASD (Shift for fine steps), or a gamepad's left stick or D-pad (a
/// shoulder button for fine steps), move the aim point as a drag would move it, through the same bus events, so
/// the dots show the same path; Space or Enter (A on the pad) shoots, Escape (B) calls the aim off, and so does the
/// pad that aims being unplugged. In the straight shots only the sideways part counts and there is nothing to call off.
/// The next aim on the same map starts where the last one was shot.
/// </summary>
public sealed class KeyAim : Behaviour
{
    /// <summary>Reference pixels a second at a full push, and the share of it with the fine modifier held.</summary>
    public const float Speed = 240f, FineFactor = 0.25f;

    private bool m_aiming;
    private bool m_byPad;
    // The drag vector the aim stands for, in reference pixels.
    private Vector2 m_drag;
    private Vector2 m_last;
    private GameObject? m_lastMap;
    private Vector2 m_sent = new(float.NaN);

    public bool Aiming => m_aiming;

    /// <summary>Something aims in this world: the pointer is down, or keys or a pad aim.</summary>
    public static bool AnyAim(World world, ref KeyAim? cached)
    {
        if (world.Input.isPressed) return true;
        if (!cached.Alive()) cached = world.FindFirst<KeyAim>();
        return cached is { m_aiming: true };
    }
    /// <summary>The drag vector of the aim in screen pixels.</summary>
    public Vector2 Drag => m_drag * World.UI.Scale;

    protected override void Awake() => World.Input.KeyPressed += OnKey;

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Input.KeyPressed -= OnKey;
    }

    // Escape during an aim is the aim's, never the quit question's.
    private void OnKey(string key)
    {
        if (!IsAlive || !isActiveAndEnabled || !m_aiming || !Curved) return;
        if (key == "escape" && World.Input.UseKey("escape")) Cancel();
    }

    private static bool Curved => App.OperateLogic2 is not null;

    protected override void Update()
    {
        var input = World.Input;
        var pads = input.Gamepads;
        if (m_aiming && (input.isPressed || PlayCovered()))
        {
            // The pointer or a window took over: the pointer's drag has sent its own events; a window ends the aim.
            if (!input.isPressed) Cancel(); else m_aiming = false;
            return;
        }
        if (m_aiming && m_byPad && pads.Lost) { Cancel(); return; }
        if (input.isPressed || PlayCovered()) return;

        var keyDir = new Vector2(Axis(input, "right", "d") - Axis(input, "left", "a"), Axis(input, "up", "w") - Axis(input, "down", "s"));
        var padDir = pads.Stick + new Vector2(
            (pads.Held(PadButton.Right) ? 1 : 0) - (pads.Held(PadButton.Left) ? 1 : 0),
            (pads.Held(PadButton.Up) ? 1 : 0) - (pads.Held(PadButton.Down) ? 1 : 0));
        if (padDir.LengthSquared() > 1f) padDir = Vector2.Normalize(padDir);
        bool keyShoot = input.GetKeyDown("space") || input.GetKeyDown("enter");
        bool padShoot = pads.Pressed(PadButton.A);

        if (!m_aiming)
        {
            bool byPad = padDir != Vector2.Zero || padShoot;
            if (keyDir == Vector2.Zero && !keyShoot && !byPad) return;
            if (Curved && GlobalData.CurKickState != KickStage.IDLE) return;
            // The press that starts an aim only shows it; the next one shoots.
            if (keyShoot) { input.UseKey("space"); input.UseKey("enter"); }
            if (padShoot) pads.Use(PadButton.A);
            Begin(byPad && keyDir == Vector2.Zero && !keyShoot);
            keyShoot = padShoot = false;
        }

        if (m_byPad && padDir == Vector2.Zero && keyDir != Vector2.Zero) m_byPad = false;
        if (!m_byPad && keyDir == Vector2.Zero && padDir != Vector2.Zero) m_byPad = true;
        var dir = keyDir + padDir;
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        if (!Curved) dir.Y = 0f;
        bool fine = input.GetKey("shift") || pads.Held(PadButton.LeftShoulder) || pads.Held(PadButton.RightShoulder);
        if (dir != Vector2.Zero) m_drag = Clamp(m_drag + dir * Speed * (fine ? FineFactor : 1f) * deltaTime);
        Send();

        if (Curved && pads.Use(PadButton.B)) { Cancel(); return; }
        if (keyShoot || padShoot)
        {
            if (keyShoot) { input.UseKey("space"); input.UseKey("enter"); }
            if (padShoot) pads.Use(PadButton.A);
            Shoot();
        }
    }

    private static float Axis(PointerInput input, string a, string b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;

    /// <summary>A popup, the results panel or a question over play: its keys are its own.</summary>
    private static bool PlayCovered()
    {
        var ui = App.UIManager;
        if (ui is null) return false;
        return Shown(ui, enWinID.WI_EndView) || Shown(ui, enWinID.WI_ShopView) || Shown(ui, enWinID.WI_SettingView) || Shown(ui, enWinID.WI_MessageBox);
    }

    private static bool Shown(UIManager ui, enWinID id) => ui.getWindow(id) is { } w && w.gameObject.activeInHierarchy;

    private void Begin(bool byPad)
    {
        m_aiming = true;
        m_byPad = byPad;
        var map = App.GameLogic2?.CurMap;
        m_drag = ReferenceEquals(map, m_lastMap) ? m_last : Vector2.Zero;
        m_sent = new Vector2(float.NaN);
        if (Curved)
        {
            App.EventManager.emit("OnPointerDown", null);
            App.EventManager.emit("onDrapStart", null);
        }
    }

    /// <summary>The aim as a drag vector on the bus, whenever it changed (and once at the start).</summary>
    private void Send()
    {
        if (m_drag == m_sent) return;
        m_sent = m_drag;
        float s = World.UI.Scale;
        if (Curved) App.EventManager.emit("onDrapMove", new Vector3(m_drag.X * s, m_drag.Y * s, 0));
        // The straight shots count their drag in reference pixels.
        else App.EventManager.emit("onStartDrag", new Vector3(m_drag.X, 0, 0));
    }

    /// <summary>Keeps the aim where a drag could put it: the aim point on the screen sideways, the vertical bounds of the drag.</summary>
    private Vector2 Clamp(Vector2 d)
    {
        float s = World.UI.Scale;
        float half = World.Screen.width / 2f / s;
        d.X = Math.Clamp(d.X, -half, half);
        if (App.OperateLogic2 is { } op) d.Y = Math.Clamp(d.Y, op.MinDis / s, op.MaxDis / s);
        return d;
    }

    private void Shoot()
    {
        m_aiming = false;
        m_last = m_drag;
        m_lastMap = App.GameLogic2?.CurMap;
        if (Curved)
        {
            App.EventManager.emit("OnPointerUp", null);
            App.EventManager.emit("onDrapEnd", null);
        }
        else App.EventManager.emit("onMoveBall", null);
    }

    /// <summary>The aim called off: the dots go, nothing is shot.</summary>
    public void Cancel()
    {
        if (!m_aiming) return;
        m_aiming = false;
        if (!Curved) return;
        App.EventManager.emit("OnPointerUp", null);
        App.EventManager.emit("onDrapCancel", null);
    }
}
