using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Queue;

/// <summary>The area around the active ring: only a press that begins here picks the ring up.</summary>
public class StartTouchPlace : Component, IPointerDownHandler
{
    public TouchListener touchListener = null!;

    public void OnPointerDown(PointerEvent pointerEventData) => touchListener._isTouchActive = true;
}
