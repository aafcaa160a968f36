using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The straight-shot touch surface: every drag movement sends the horizontal drag distance as "onStartDrag",
/// the end of a drag sends "onMoveBall".
/// </summary>
public sealed class UIDrap : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector3 m_touchStartPos = Vector3.Zero;

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) => m_touchStartPos = World.Input.mousePosition;

    public void OnDrag(PointerEventData e)
    {
        var d = World.Input.mousePosition - m_touchStartPos;
        // Only the horizontal distance shapes the shot, counted in pixels of the reference screen: the same share
        // of the window bends the ball the same at every size.
        App.EventManager.emit("onStartDrag", new Vector3(d.X / World.UI.Scale, 0, d.Z));
    }

    public void OnEndDrag(PointerEventData e) => App.EventManager.emit("onMoveBall", null);
}
