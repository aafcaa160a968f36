using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The curved-shot touch surface: lets a touch through only while a ball is ready and turns it into
/// "OnPointerDown", "OnPointerUp", "onDrapStart", "onDrapMove" and "onDrapEnd" on the bus. A drag released close to
/// where it was pressed, or called off with Escape or the right mouse button, sends "onDrapCancel" instead of
/// "onDrapEnd": nothing is shot.
/// </summary>
public sealed class UIDrap2 : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A release this close to the press (reference pixels) is no shot: an accidental flick.</summary>
    public const float CancelRadius = 20f;
    /// <summary>The key name the window host gives the right mouse button.</summary>
    public const string RightMouseKey = "mouseright";

    private Vector3 m_touchStartPos = Vector3.Zero;
    private bool m_startTouch = false;
    // A press lifted without a drag disarms the surface, so a later drag cannot start a kick while one is under way.
    private bool m_dragging = false;
    private Vector3 m_pressPos;

    public bool Armed => m_startTouch;
    /// <summary>A pointer drag is under way (keys and pads leave the aim alone meanwhile).</summary>
    public bool Dragging => m_startTouch && m_dragging;

    private Vector3 PointerPosition => World.Input.mousePosition;

    // Keys come in the input phase, before any update: Escape during a drag is the drag's, never the quit question's.
    protected override void Awake() => World.Input.KeyPressed += OnKey;

    protected override void OnDestroy()
    {
        if (gameObject.InWorld) World.Input.KeyPressed -= OnKey;
    }

    private void OnKey(string key)
    {
        if (!IsAlive || !isActiveAndEnabled || !Dragging) return;
        if (key is "escape" or RightMouseKey && World.Input.UseKey(key)) Cancel();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (GlobalData.CurKickState != KickStage.IDLE) return;
        m_startTouch = true;
        m_dragging = false;
        m_pressPos = PointerPosition;
        App.EventManager.emit("OnPointerDown", null);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!m_startTouch) return;
        App.EventManager.emit("OnPointerUp", null);
        if (!m_dragging) m_startTouch = false;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!m_startTouch) return;
        m_dragging = true;
        m_touchStartPos = PointerPosition;
        App.EventManager.emit("onDrapStart", null);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_startTouch) return;
        App.EventManager.emit("onDrapMove", PointerPosition - m_touchStartPos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!m_startTouch) return;
        if (Vector3.Distance(PointerPosition, m_pressPos) < CancelRadius * World.UI.Scale) { Cancel(); return; }
        m_startTouch = false;
        m_dragging = false;
        App.EventManager.emit("onDrapEnd", null);
    }

    /// <summary>Calls the drag off: the dots go, the kicker waits, the finger's later moves and release do nothing.</summary>
    public void Cancel()
    {
        if (!m_startTouch) return;
        m_startTouch = false;
        m_dragging = false;
        App.EventManager.emit("onDrapCancel", null);
    }
}
