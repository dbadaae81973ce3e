/*
 * Checks that ScriptedPublisherSdk answers rewarded videos from its queue first and holds the rest
 * until the test completes them.
 */
namespace Pegs.Tests.Services;

public sealed class ScriptedPublisherSdkTests
{
    [Fact]
    public void Rewarded_videos_take_queued_outcomes_then_wait_for_the_test()
    {
        var sdk = new ScriptedPublisherSdk { HoldRewardedVideos = true };
        sdk.RewardedVideoOutcomes.Enqueue(true);
        var results = new List<bool>();

        sdk.ShowRewardedVideo(results.Add);
        // The queue held one outcome, so this second request finds it empty and stays pending.
        sdk.ShowRewardedVideo(results.Add);
        Assert.Equal([true], results);
        Assert.Equal(1, sdk.PendingRewardedVideoCount);

        sdk.CompleteRewardedVideo(false);

        Assert.Equal([true, false], results);
        Assert.Throws<InvalidOperationException>(() => sdk.CompleteRewardedVideo(true));
        Assert.Equal(2, sdk.CallCount(nameof(IPublisherSdk.ShowRewardedVideo)));
    }
}
