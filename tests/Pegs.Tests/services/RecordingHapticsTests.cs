/*
 * Plays a million feedbacks into RecordingHaptics to check that its list stays bounded while its
 * counts per kind stay complete.
 */
namespace Pegs.Tests.Services;

public sealed class RecordingHapticsTests
{
    [Fact]
    public void A_long_run_keeps_only_the_latest_feedbacks_but_counts_them_all()
    {
        var haptics = new RecordingHaptics();
        const int plays = 1_000_000;

        for (int i = 0; i < plays; i++) haptics.Play(i % 10 == 0 ? HapticKind.Heavy : HapticKind.Medium);
        haptics.Play(HapticKind.Failure);

        Assert.Equal(RecordingHaptics.RecentCapacity, haptics.Played.Count);
        Assert.Equal(HapticKind.Failure, haptics.Played.Last());
        // The very first feedback, at i = 0, was Heavy, so a Medium in front shows that the oldest
        // were dropped.
        Assert.Equal(HapticKind.Medium, haptics.Played.First());
        Assert.Equal(plays / 10, haptics.Count(HapticKind.Heavy));
        Assert.Equal(plays - plays / 10, haptics.Count(HapticKind.Medium));
        Assert.Equal(1, haptics.Count(HapticKind.Failure));
    }
}
