/*
 * Exercises LocalPublisherSdk in a temporary folder with a hand-moved clock, checking what it
 * leaves on disk, what it asks the overlays to show and which callbacks come back. Tests get their
 * SDK from Make, and building another over the same folder stands for the next launch; where
 * persistence is checked, the first SDK is disposed before the next is built. With no overlay
 * passed, requests finish at once; with the scripted one, they stay open until the test completes
 * the card.
 */
using System.Text.Json;
using Pegs.Rules;

namespace Pegs.Tests.Services;

public sealed class LocalPublisherSdkTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Shared by every SDK a test builds with it, so request counts add up across launches.
    /// </summary>
    private readonly Pegs.Tests.Support.ScriptedOverlays _overlays = new();

    /// <summary>
    /// Pacing starts from the clock's present ticks, so the first interstitial delay runs from this
    /// call. Folder, clock and log are the test's own and outlive the SDK, which the caller must
    /// dispose.
    /// </summary>
    private LocalPublisherSdk Make(string? cohort = null, bool noAds = false, IOverlayService? overlays = null) =>
        new(_dir.Path, _clock, _log, new InterstitialPacing(_clock.NowTicks), cohort, noAds, overlays);

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "Zoning", "Zoning")]
    [InlineData("Tap_Moves", null, "Tap_Moves")]
    [InlineData("Tap_Moves", "Zoning", "Tap_Moves")]
    public void Cohort_comes_from_the_flag_else_the_saved_override(string? flag, string? saved, string? expected)
    {
        // A null here means no file at all, not an empty one.
        if (saved != null)
        {
            // The line end is not part of the cohort: "Zoning\n" on disk must come back as
            // "Zoning".
            File.WriteAllText(_dir.File(LocalPublisherSdk.CohortFileName), saved + "\n");
        }

        using var sdk = Make(flag);

        Assert.Equal(expected, sdk.GetPlayerCohort());
    }

    [Fact]
    public void An_override_takes_effect_at_once_and_is_kept_for_the_next_launch()
    {
        using (var sdk = Make("Tap_Moves"))
        {
            sdk.OverridePlayerCohort("Zoning No_FS");
            Assert.Equal("Zoning No_FS", sdk.GetPlayerCohort());
        }

        // Made without a flag, because a flag would win over the saved file and hide whether
        // anything was saved.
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
            // The score is 2 to the power 32, so a value cut to 32 bits on its way to the file
            // would come back as 0.
            sdk.ReportGameFinished(4294967296L);
        }
        // A second SDK over the same folder must add to the file: starting it afresh would lose
        // the four earlier entries.
        using (var again = Make())
        {
            again.TrackCustomEvent("Restart");
        }

        // The file also holds lines of type "call", which are left out here so that only events
        // and game reports are compared.
        var lines = File.ReadAllLines(_dir.File(LocalPublisherSdk.EventsFileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() != "call")
            .ToList();
        Assert.Equal(
            ["gameStarted", "event:Init", "event:Move_3_0", "gameFinished", "event:Restart"],
            lines.Select(e => e.GetProperty("type").GetString() + (e.TryGetProperty("name", out var n) ? ":" + n.GetString() : "")));
        Assert.Equal(4294967296L, lines[3].GetProperty("score").GetInt64());
        // The clock stands still in this test, so all lines share one time, and it must read back
        // to the exact tick.
        Assert.All(lines, e => Assert.Equal(_clock.NowTicks, DateTime.Parse(e.GetProperty("time").GetString()!).Ticks));
    }

    [Fact]
    public void Events_that_cannot_be_written_are_logged_once_and_play_goes_on()
    {
        // A folder in the place of the events file makes each attempt to write it fail.
        Directory.CreateDirectory(_dir.File(LocalPublisherSdk.EventsFileName));
        using var sdk = Make();

        sdk.TrackCustomEvent("Init");
        sdk.TrackCustomEvent("Finish");

        // Two events failed but one message is expected: the log must not grow with every event of
        // a long game.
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

        // Available does not mean watched: without an overlay the offer stands, yet the callback
        // gets false. With no ads the offer itself is gone, and the callback still gets its false.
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
        // The callback must wait for the card; an early answer would hand out or refuse the reward
        // before the video ends.
        Assert.Empty(results);
        var shown = _overlays.Last(OverlayKind.RewardedVideo);

        shown.Complete(true);
        // The second answer is the opposite of the first, so letting it through would show as
        // [true, false].
        shown.Complete(false);

        Assert.Equal([true], results);
    }

    // A script of steps: "tN" lets N seconds pass, "gN" plays N games to the end, "a1"/"a0" asks for
    // an interstitial that must (not) show, "i1"/"i0" asks with the conditions ignored.
    [Theory]
    [InlineData(60, 30, 5, false, "t59 a0 t1 a1 t29 a0 t1 a1 i1")]       // first delay, then the spacing
    [InlineData(60, 45, 5, false, "t60 a1 t44 a0 t1 a1")]
    [InlineData(60, 60, 5, false, "t10 g4 a0 g1 a1 a0 g5 a1")]          // five games waive the delays
    [InlineData(60, 60, 0, false, "a1 a1")]                              // no games needed at all
    [InlineData(0, 30, 5, false, "a1 t10 a0")]
    [InlineData(60, 30, 5, true, "t100 a0 g10 a0 i0")]                   // --no-ads: never, whatever is asked
    public void Interstitials_keep_to_the_display_conditions(int first, int between, int games, bool noAds, string script)
    {
        using var sdk = Make(noAds: noAds, overlays: _overlays);
        int done = 0, asked = 0;
        // The first two arguments are seconds, the third a number of finished games. In the row
        // with 60, 60 and 5, four games after 10 seconds are not enough, the fifth lets a card
        // show, and showing it starts the count again, so five more are needed.
        sdk.SetInterstitialDisplayConditions(first, between, games);

        foreach (var step in script.Split(' '))
        {
            int n = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 't': _clock.AdvanceSeconds(n); break;
                // Only the number of finished games matters to the pacing here, so the score is 0.
                case 'g': for (int i = 0; i < n; i++) sdk.ReportGameFinished(0); break;
                default:
                    int before = sdk.InterstitialsShown;
                    sdk.ShowInterstitial(() => done++, ignoreConditions: step[0] == 'i');
                    asked++;
                    // The step's digit is also the expected growth of the counter: "a1" must add
                    // one card, "a0" none.
                    Assert.True(sdk.InterstitialsShown - before == n, $"step {step} of \"{script}\"");
                    break;
            }
        }

        // Shown or not, the game's callback always comes back once the card closes.
        foreach (var card in _overlays.Open.ToList()) card.Complete(true);
        // A refused request must run its callback as well, or the game would wait for a card that
        // never opened.
        Assert.Equal(asked, done);
    }

    [Fact]
    public void No_ads_shows_no_interstitial()
    {
        using var sdk = Make(noAds: true);
        int done = 0;

        // Ignoring the conditions lifts delays and game counts, but not the no-ads choice.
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
        // The callback is optional here, so a null must pass without an exception and add no
        // outcome.
        sdk.ShowConsentSettings(null);
        sdk.ShowBanner();
        sdk.TryShowAppRatingPrompt();

        // The promo takes its failure callback, as there is nothing to show, while the consent
        // request simply reports that it is closed.
        Assert.Equal(["promo failed", "consent"], outcomes);
        Assert.Equal(OverlayKind.RatingPrompt, sdk.LastRequest!.Kind);
        Assert.True(sdk.LastRequest.IsCompleted);
    }

    /// <summary>
    /// Gives empty text when there is no file, so a test can assert that an event is absent whether
    /// or not the file was ever made.
    /// </summary>
    private string EventsText => File.Exists(_dir.File(LocalPublisherSdk.EventsFileName)) ? File.ReadAllText(_dir.File(LocalPublisherSdk.EventsFileName)) : "";

    /// <summary>
    /// Nothing reaches the disk before the privacy card is answered: "Keep the log" writes what
    /// the launch made so far, "No log" leaves no file, and a card closed unanswered (Esc) leaves
    /// no file and comes back at the next launch.
    /// </summary>
    [Theory]
    [InlineData("keep")]
    [InlineData("no log")]
    [InlineData("closed")]
    public void Nothing_is_logged_before_the_privacy_card_is_answered(string answer)
    {
        using (var sdk = Make(overlays: _overlays))
        {
            sdk.ShowConsentBanner();
            sdk.ReportGameStarted();
            sdk.TrackCustomEvent("Init");
            Assert.False(File.Exists(_dir.File(LocalPublisherSdk.EventsFileName)));
            // Setting the switch either way counts as the answer. The "closed" case sets nothing
            // and so stays unanswered.
            if (answer == "keep") sdk.EventsEnabled = true;
            if (answer == "no log") sdk.EventsEnabled = false;
            sdk.TrackCustomEvent("After");
        }

        bool kept = answer == "keep";
        Assert.Equal(kept, File.Exists(_dir.File(LocalPublisherSdk.EventsFileName)));
        // The entries held back come out in the order they were made, followed by "After", which
        // was tracked once the answer was in.
        if (kept) Assert.Equal(["call", "gameStarted", "event", "event"], EventsText.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()!));
        using var relaunched = Make(overlays: _overlays);
        relaunched.ShowConsentBanner();
        // The count covers both launches: 1 from the first, plus 1 more only if the card was left
        // unanswered.
        Assert.Equal(answer == "closed" ? 2 : 1, _overlays.Requests.Count(r => r.Kind == OverlayKind.ConsentBanner));
    }

    [Fact]
    public void The_consent_switch_stops_and_restarts_the_events_file_at_once_and_is_remembered()
    {
        using (var sdk = Make(overlays: _overlays))
        {
            Assert.False(sdk.IsAnswered);
            sdk.ShowConsentBanner();
            // The banner's request carries the SDK itself, which is how the card can read and set
            // the consent.
            Assert.Same(sdk, _overlays.Last(OverlayKind.ConsentBanner).Consent);
            sdk.EventsEnabled = true;
            sdk.TrackCustomEvent("Before");

            sdk.EventsEnabled = false;
            sdk.TrackCustomEvent("Off");
            sdk.ReportGameFinished(5);
            // Switching off stops new lines but keeps those already written.
            Assert.Contains("Before", EventsText);
            Assert.DoesNotContain("Off", EventsText);
            Assert.DoesNotContain("gameFinished", EventsText);
        }

        using (var relaunched = Make(overlays: _overlays))
        {
            Assert.True(relaunched.IsAnswered);
            Assert.False(relaunched.EventsEnabled);
            relaunched.TrackCustomEvent("StillOff");
            // Answered once: the banner does not come back.
            relaunched.ShowConsentBanner();
            // The single banner counted is the one from the first launch.
            Assert.Single(_overlays.Requests, r => r.Kind == OverlayKind.ConsentBanner);

            relaunched.EventsEnabled = true;
            relaunched.TrackCustomEvent("OnAgain");
        }

        Assert.DoesNotContain("StillOff", EventsText);
        Assert.Contains("OnAgain", EventsText);
    }

    [Fact]
    public void The_rating_prompt_shows_at_most_once_a_week_across_launches()
    {
        using (var sdk = Make(overlays: _overlays))
        {
            sdk.TryShowAppRatingPrompt();
            _clock.AdvanceSeconds(3600);
            sdk.TryShowAppRatingPrompt();
        }
        // The first prompt is at time 0 and the refused one at 1 hour. This moves the clock to the
        // spacing less 1 hour, still too early; the last step of 1 hour lands exactly on the
        // spacing, which must be enough.
        _clock.Advance(LocalPublisherSdk.RatingPromptSpacing - TimeSpan.FromHours(2));
        using (var relaunched = Make(overlays: _overlays))
        {
            relaunched.TryShowAppRatingPrompt();
            _clock.AdvanceSeconds(3600);
            relaunched.TryShowAppRatingPrompt();
        }

        Assert.Equal(2, _overlays.Requests.Count(r => r.Kind == OverlayKind.RatingPrompt));
    }

    [Fact]
    public void A_damaged_choices_file_is_logged_and_kept_until_the_player_answers_again()
    {
        File.WriteAllText(_dir.File(StandInChoices.FileName), "{ not json");

        using var sdk = Make(overlays: _overlays);

        // The damage is reported while the SDK is built, before any choice is asked for.
        Assert.Single(_log.Messages);
        Assert.False(sdk.IsAnswered);
        // With no readable choice the switch reads as on, though IsAnswered is false; the two must
        // be looked at together.
        Assert.True(sdk.EventsEnabled);
        Assert.Equal("{ not json", File.ReadAllText(_dir.File(StandInChoices.FileName)));
    }
}
