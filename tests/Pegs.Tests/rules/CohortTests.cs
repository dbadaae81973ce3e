/*
 * Checks how the player's cohort text from the publisher SDK switches game rules. Each test sets
 * the text on the test SDK and asks Cohort for one decision. Where several tokens are present, the
 * expected rows fix which one wins, whatever their order in the text.
 */
using Pegs.Tests.Support;
using Pegs.Rules;

namespace Pegs.Tests.Rules;

[Collection("Platform")]
public sealed class CohortTests : IDisposable
{
    private readonly TestHost _services = new();

    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// The match is a plain, case-sensitive substring search with no separators: "OldTutorials"
    /// contains "Tutorial", while "tap_moves" does not match "Tap_Moves". A null or empty cohort
    /// has no token.
    /// </summary>
    [Theory]
    [InlineData(null, "Tap_Moves", false)]
    [InlineData("", "Tap_Moves", false)]
    [InlineData("Tap_Moves", "Tap_Moves", true)]
    [InlineData("xZoning|Tap_Moves;", "Tap_Moves", true)]
    [InlineData("xZoning|Tap_Moves;", "Zoning", true)]
    [InlineData("tap_moves", "Tap_Moves", false)]
    [InlineData("TAP_MOVES", "Tap_Moves", false)]
    [InlineData("OldTutorials", "Tutorial", true)]
    public void Token_is_present_when_it_occurs_anywhere_in_the_cohort(string? cohort, string token, bool expected)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(expected, Cohort.Has(token));
    }

    [Fact]
    public void Cohort_is_asked_for_again_at_every_test()
    {
        _services.Sdk.Cohort = null;
        Assert.False(Cohort.Has(Cohort.Zoning));

        _services.Sdk.OverridePlayerCohort("Zoning");

        Assert.True(Cohort.Has(Cohort.Zoning));
        // One SDK call for each Has, so an answer is not kept and a cohort overridden during play
        // takes effect at the next question.
        Assert.Equal(2, _services.Sdk.CallCount(nameof(IPublisherSdk.GetPlayerCohort)));
    }

    /// <summary>
    /// The rows fix these precedences: small before big among the incremental rules, slow before
    /// fast among the helping rules, and incremental big before helping fast.
    /// </summary>
    [Theory]
    [InlineData(null, ValueRule.None)]
    [InlineData("Values_helping_fast", ValueRule.HelpingFast)]
    [InlineData("Values_helping_fast Values_helping_slow", ValueRule.HelpingSlow)]
    [InlineData("Values_helping_fast,Values_incremental_big", ValueRule.IncrementalBig)]
    [InlineData("Values_incremental_big Values_incremental_small", ValueRule.IncrementalSmall)]
    public void Value_rule_takes_the_first_present_token_in_its_order(string? cohort, ValueRule expected)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(expected, Cohort.GetValueRule());
    }

    [Theory]
    [InlineData(null, 60)]
    [InlineData("FS_After_Merge_45", 45)]
    [InlineData("FS_After_Merge_45 FS_After_Merge_30", 30)]
    public void Interstitial_spacing_prefers_30_then_45_else_60(string? cohort, int seconds)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(seconds, Cohort.InterstitialDelayBetweenSeconds());
    }

    [Theory]
    [InlineData(null, LevelNaming.Letters)]
    [InlineData("Levels_ids_int_back", LevelNaming.Back)]
    [InlineData("Levels_ids_int_back Levels_ids_int_forward", LevelNaming.Forward)]
    public void Level_naming_prefers_forward_then_back_else_letters(string? cohort, LevelNaming expected)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(expected, Cohort.GetLevelNaming());
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("Merge_anim_small", 0.5f)]
    [InlineData("Merge_anim_small Merge_anim_big", 1.5f)]
    public void Splash_growth_prefers_big_then_small_else_1(string? cohort, float growth)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(growth, Cohort.SplashGrowth());
    }

    /// <summary>
    /// Values are in seconds, so 20 minutes is 1200 and 60 minutes is 3600. With neither token the
    /// current interval is returned unchanged, and with both the 60 wins.
    /// </summary>
    [Theory]
    [InlineData(null, 300L, 300L)]
    [InlineData(null, 1200L, 1200L)]
    [InlineData("Discard_20_min", 300L, 1200L)]
    [InlineData("Discard_60_min Discard_20_min", 300L, 3600L)]
    [InlineData("Discard_20_min Discard_60_min", 1200L, 3600L)]
    public void Discard_interval_prefers_60_minutes_then_20_else_keeps_its_value(string? cohort, long current, long expected)
    {
        _services.Sdk.Cohort = cohort;

        Assert.Equal(expected, Cohort.DiscardIntervalSeconds(current));
    }
}
