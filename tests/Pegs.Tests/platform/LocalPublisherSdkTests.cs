/*
 * Checks the local publisher SDK against a temporary directory, a hand-driven clock and a
 * recording error log. Make builds an SDK on that directory, so calling it again after the first
 * is disposed stands for the next launch and shows what was kept on disk. The tests cover the
 * cohort override, the event file, the callbacks of videos and other overlays, and the timing of
 * interstitials.
 */
using System.Text.Json;

namespace Pegs.Tests.Engine;

public sealed class LocalPublisherSdkTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    private readonly Pegs.Tests.Support.ScriptedOverlays _overlays = new();

    private LocalPublisherSdk Make(string? cohort = null, bool noAds = false, IOverlayService? overlays = null) =>
        new(_dir.Path, _clock, _log, cohort, noAds, overlays);

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "Zoning", "Zoning")]
    [InlineData("Tap_Moves", null, "Tap_Moves")]
    [InlineData("Tap_Moves", "Zoning", "Tap_Moves")]
    public void Cohort_comes_from_the_flag_else_the_saved_override(string? flag, string? saved, string? expected)
    {
        if (saved != null)
        {
            // The newline at the end must not become part of the cohort, since the bare name is
            // expected back.
            File.WriteAllText(_dir.File(LocalPublisherSdk.CohortFileName), saved + "\n");
        }

        using var sdk = Make(flag);

        Assert.Equal(expected, sdk.GetPlayerCohort());
    }

    [Fact]
    public void An_override_takes_effect_at_once_and_is_kept_for_the_next_launch()
    {
        // The override replaces even a cohort given by flag. The second SDK gets no flag, so its
        // answer can only come from what the first one saved.
        using (var sdk = Make("Tap_Moves"))
        {
            sdk.OverridePlayerCohort("Zoning No_FS");
            Assert.Equal("Zoning No_FS", sdk.GetPlayerCohort());
        }

        using var next = Make();
        Assert.Equal("Zoning No_FS", next.GetPlayerCohort());
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void Events_and_game_reports_are_appended_one_json_object_a_line()
    {
        using (var sdk = Make())
        {
            sdk.ReportGameStarted();
            sdk.TrackCustomEvent("Init");
            sdk.TrackCustomEvent("Move_3_0");
            // This is 2^32, which does not fit in 32 bits, so a score cut to an int would come
            // back as 0.
            sdk.ReportGameFinished(4294967296L);
        }
        using (var again = Make())
        {
            again.TrackCustomEvent("Restart");
        }

        // Each line must parse as JSON by itself. Entries of type "call" share the file and are
        // skipped, which leaves the five reports in order across both SDKs.
        var lines = File.ReadAllLines(_dir.File(LocalPublisherSdk.EventsFileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() != "call")
            .ToList();
        Assert.Equal(
            ["gameStarted", "event:Init", "event:Move_3_0", "gameFinished", "event:Restart"],
            lines.Select(e => e.GetProperty("type").GetString() + (e.TryGetProperty("name", out var n) ? ":" + n.GetString() : "")));
        Assert.Equal(4294967296L, lines[3].GetProperty("score").GetInt64());
        // Ticks are compared, so the written time has to keep the clock's full precision of 100
        // ns.
        Assert.All(lines, e => Assert.Equal(_clock.NowTicks, DateTime.Parse(e.GetProperty("time").GetString()!).Ticks));
    }

    [Fact]
    public void Events_that_cannot_be_written_are_logged_once_and_play_goes_on()
    {
        // A directory with the name of the event file makes each write fail.
        Directory.CreateDirectory(_dir.File(LocalPublisherSdk.EventsFileName));
        using var sdk = Make();

        sdk.TrackCustomEvent("Init");
        sdk.TrackCustomEvent("Finish");

        Assert.Single(_log.Messages);
    }

    [Fact]
    public void Rewarded_video_without_an_overlay_is_not_watched_and_with_no_ads_is_unavailable()
    {
        using var sdk = Make();
        using var noAds = Make(noAds: true);
        var results = new List<bool>();

        sdk.ShowRewardedVideo(results.Add);
        noAds.ShowRewardedVideo(results.Add);

        Assert.True(sdk.IsRewardedVideoAvailable());
        Assert.False(noAds.IsRewardedVideoAvailable());
        Assert.Equal([false, false], results);
    }

    [Fact]
    public void An_overlay_completes_a_rewarded_video_once()
    {
        using var sdk = Make(overlays: _overlays);
        var results = new List<bool>();

        sdk.ShowRewardedVideo(results.Add);
        Assert.Empty(results);
        var shown = _overlays.Last(OverlayKind.RewardedVideo);

        // The first answer counts; the second Complete does not reach the callback.
        shown.Complete(true);
        shown.Complete(false);

        Assert.Equal([true], results);
    }

    [Fact]
    public void Interstitials_keep_to_the_display_conditions()
    {
        using var sdk = Make();
        int done = 0;
        sdk.SetInterstitialDisplayConditions(60, 30, 5);

        void Ask(double afterSeconds, bool ignore = false)
        {
            _clock.AdvanceSeconds(afterSeconds);
            sdk.ShowInterstitial(() => done++, ignore);
        }

        // The clock stands at 59, 60, 89, 90 and 91 seconds from the start. The first advert needs
        // 60 seconds and the next one 30 after the last shown, so 59 and 89 are refused, and 91
        // passes only because the conditions are ignored.
        Ask(59);
        Assert.Equal(0, sdk.InterstitialsShown);
        Ask(1);
        Assert.Equal(1, sdk.InterstitialsShown);
        Ask(29);
        Assert.Equal(1, sdk.InterstitialsShown);
        Ask(1);
        Assert.Equal(2, sdk.InterstitialsShown);
        Ask(1, ignore: true);
        Assert.Equal(3, sdk.InterstitialsShown);

        // Shown or not, the game's callback always comes back.
        Assert.Equal(5, done);
    }

    [Fact]
    public void No_ads_shows_no_interstitial()
    {
        using var sdk = Make(noAds: true);
        int done = 0;

        // Conditions are ignored here so that the no-ads setting alone can hold the advert back.
        sdk.ShowInterstitial(() => done++, ignoreConditions: true);

        Assert.Equal(0, sdk.InterstitialsShown);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Screen_requests_without_an_overlay_complete_at_once()
    {
        using var sdk = Make();
        var outcomes = new List<string>();

        sdk.ShowCrossPromo(item => outcomes.Add("promo " + item), () => outcomes.Add("promo failed"));
        sdk.ShowConsentSettings(() => outcomes.Add("consent"));
        // A null callback is allowed and adds no outcome.
        sdk.ShowConsentSettings(null);
        sdk.ShowBanner();
        sdk.TryShowAppRatingPrompt();

        Assert.Equal(["promo failed", "consent"], outcomes);
        // The rating prompt is the last request made, and it counts as completed although no
        // overlay showed it.
        Assert.Equal(OverlayKind.RatingPrompt, sdk.LastRequest!.Kind);
        Assert.True(sdk.LastRequest.IsCompleted);
    }
}
