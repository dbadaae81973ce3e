using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Core;


/// <summary>The rewarded offer to swap both queued rings for fresh ones.</summary>
public class ReplaceRingsButton : ButtonHandler
{
    public TorusLine torusLine = null!;

    public override void HandleClick()
    {
        torusLine.ReplaceButtonStartCallback();
        this.Services().Sdk.ShowRewardedVideo(watched =>
        {
            if (watched) this.Services().Sdk.TrackCustomEvent(EventNames.RvReplaceRings);
            torusLine.ReplaceButtonFinishCallback(watched);
        });
    }
}
