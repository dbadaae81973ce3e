using System.Collections;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Queue;

/// <summary>
/// A peg's target on the ground. During a drag it highlights its peg while the finger is over it
/// and the peg can take the ring; in the tap cohort a tap on it lands the ring there instead.
/// </summary>
public class LandPlace : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public TouchListener touchListener = null!;
    public Pivot pivot = null!;
    public TorusLine torusLine = null!;

    public void OnPointerEnter(PointerEvent pointerEventData)
    {
        if (Cohort.Has(Cohort.TapMoves)) return;
        var active = torusLine.GetActiveTorus();
        // A mouse hovering at launch can enter before the queue has dealt its first ring.
        if (active == null) return;
        if (!pivot.CanLandTorus(active))
        {
            touchListener.refusedDrop?.Note(pivot);
            return;
        }
        touchListener.HighlightPivot(pivot, pivot);
        // While the ring is lifted a wildcard shows the value it would take on this peg.
        if (torusLine.projection.ActiveSelf && active.IsRainbow()) active.Init(pivot.GetSizeForRainbow());
    }

    public void OnPointerExit(PointerEvent pointerEventData)
    {
        if (Cohort.Has(Cohort.TapMoves)) return;
        StartCoroutine(ExitCoroutine());
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!Cohort.Has(Cohort.TapMoves)) return;
        torusLine.TapLandAt(pivot);
    }

    /// <summary>
    /// A frame late, and the listener clears only while the finger is down: the exit that comes with
    /// lifting the finger leaves the peg for the release to land on, and a move straight onto another
    /// peg finds that peg highlighted and leaves it.
    /// </summary>
    private IEnumerator ExitCoroutine()
    {
        yield return null;
        touchListener.refusedDrop?.Clear(pivot);
        touchListener.HighlightPivot(null, pivot);
    }
}
