/*
 * Brackets a rewarded advert with two calls on the discard peg, one before it is requested and one
 * carrying its result.
 */
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Core;


/// <summary>The discard peg's button: a rewarded advert clears it.</summary>
public sealed class RemoveDiscardButton : ButtonHandler
{
    public DiscardPivot discardPivot = null!;

    public override void HandleClick()
    {
        discardPivot.DiscardButtonStartCallback();
        this.Services().Sdk.ShowRewardedVideo(isWatched =>
        {
            if (isWatched) this.Services().Sdk.TrackCustomEvent(EventNames.RvDiscardPivot);
            // Called for an unwatched advert too, passing false; only the event above depends on
            // watching.
            discardPivot.DiscardButtonFinishCallback(isWatched);
        });
    }
}
