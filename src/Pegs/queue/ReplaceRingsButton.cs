/*
 * A click tells the ring queue that an offer has begun, shows a rewarded video, then passes the
 * queue the outcome.
 */
using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.Queue;


/// <summary>The rewarded offer to swap both queued rings for fresh ones.</summary>
public class ReplaceRingsButton : Component
{
    public TorusLine torusLine = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick()
    {
        torusLine.ReplaceButtonStartCallback();
        Platform.Current.Sdk.ShowRewardedVideo(watched =>
        {
            if (watched) Platform.Current.Sdk.TrackCustomEvent(EventNames.RvReplaceRings);
            // Called for an unwatched video too, with false; only the event above depends on
            // watching.
            torusLine.ReplaceButtonFinishCallback(watched);
        });
    }
}
