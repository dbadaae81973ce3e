using Pegs.Flow;
using Pegs.Platform;

namespace Pegs.Core;

using Platform = Pegs.Platform.Platform;

/// <summary>The discard peg's button: a rewarded advert clears it.</summary>
public sealed class RemoveDiscardButton : Component
{
    public DiscardPivot discardPivot = null!;

    public override void Start()
    {
        GetComponent<UIButton>()?.AddClickHandler(HandleClick);
    }

    public void HandleClick()
    {
        discardPivot.DiscardButtonStartCallback();
        Platform.Current.Sdk.ShowRewardedVideo(isWatched =>
        {
            if (isWatched) Platform.Current.Sdk.TrackCustomEvent(EventNames.RvDiscardPivot);
            discardPivot.DiscardButtonFinishCallback(isWatched);
        });
    }
}
