using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The curved-shot touch surface: lets a touch through only while a ball is ready and turns it into
/// "OnPointerDown", "OnPointerUp", "onDrapStart", "onDrapMove" and "onDrapEnd" on the bus.
/// </summary>
public sealed class UIDrap2 : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector3 m_touchStartPos = Vector3.Zero;
    private bool m_startTouch = false;
    // A press lifted without a drag disarms the surface, so a later drag cannot start a kick while one is under way.
    private bool m_dragging = false;

    public bool Armed => m_startTouch;

    private Vector3 PointerPosition => World.Input.mousePosition;

    public void OnPointerDown(PointerEventData e)
    {
        if (GlobalData.CurKickState != KickStage.IDLE) return;
        m_startTouch = true;
        m_dragging = false;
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
        m_startTouch = false;
        m_dragging = false;
        App.EventManager.emit("onDrapEnd", null);
    }
}
