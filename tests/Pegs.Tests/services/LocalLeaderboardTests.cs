/*
 * Runs the leaderboard against a temporary directory with a fake clock and a recording log. A
 * relaunch is played by building a second board on the same directory, which must find in the file
 * what the first one reported. The tests cover ranking and trimming, recovery from a damaged file,
 * and what the overlay is handed.
 */
namespace Pegs.Tests.Services;

public sealed class LocalLeaderboardTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    private LocalLeaderboard Make() => new(_dir.Path, _clock, _log);

    [Fact]
    public void Best_scores_are_kept_highest_first_and_survive_a_relaunch()
    {
        var board = Make();
        var results = new List<bool>();
        long[] scores = [50, 10, 70, 30, 90, 20, 80, 40, 60, 100, 5, 65];
        foreach (long score in scores)
        {
            board.ReportScore("bestScore", score, results.Add);
        }
        board.ReportScore("other", 1, results.Add);

        var relaunched = Make();

        Assert.All(results, Assert.True);
        // Twelve scores go in and ten are kept, so 10 and 5 drop out. Their callbacks still report
        // true, because success does not depend on making the list.
        Assert.Equal([100L, 90, 80, 70, 65, 60, 50, 40, 30, 20], relaunched.Scores("bestScore").Select(e => e.Score));
        Assert.Equal(100L, relaunched.Best("bestScore"));
        Assert.Equal(1L, relaunched.Best("other"));
        Assert.Null(relaunched.Best("never"));
        Assert.Empty(_log.Messages);
    }

    /// <summary>
    /// Some of these are valid JSON of the wrong shape. One null list is enough to set the whole
    /// file aside, even when another list in it is good.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"bestScore\": null}")]
    [InlineData("{\"bestScore\": [{\"score\": 5, \"timeTicks\": 1}], \"other\": null}")]
    [InlineData("[]")]
    [InlineData("{\"bestScore\": 5}")]
    [InlineData("{\"bestScore\": [{\"score\": \"many\"}]}")]
    [InlineData("{\"bestScore\": [{\"score\": 1e400}]}")]
    public void An_unreadable_file_is_moved_aside_and_the_board_starts_empty_and_keeps_working(string text)
    {
        string path = _dir.File(LocalLeaderboard.FileName);
        File.WriteAllText(path, text);

        var board = Make();
        bool? saved = null;
        board.ReportScore("bestScore", 7, ok => saved = ok);

        Assert.Equal(7L, board.Best("bestScore"));
        Assert.True(saved);
        Assert.Single(_log.Messages);
        string moved = Assert.Single(Directory.GetFiles(_dir.Path, LocalLeaderboard.FileName + ".corrupt-*"));
        // The damaged text must be kept byte for byte in meaning, not rewritten, so the player's
        // data can still be looked at.
        Assert.Equal(text, File.ReadAllText(moved));
        // A third state is checked by reading again: the score reported after the recovery went
        // into a new, readable file.
        Assert.Equal(7L, Make().Best("bestScore"));
    }

    [Fact]
    public void Showing_the_leaderboard_hands_its_scores_to_the_overlay_ties_earlier_first()
    {
        var overlays = new Pegs.Tests.Support.ScriptedOverlays();
        var board = new LocalLeaderboard(_dir.Path, _clock, _log, overlays);
        foreach (long score in new long[] { 300, 500, 300, 100 })
        {
            board.ReportScore("bestScore", score, _ => { });
            // Without the step both 300s would carry the same time and their order could not be
            // told apart. They are reported at 0 and 120 seconds.
            _clock.AdvanceSeconds(60);
        }
        // Read back from the file, as the next launch would.
        var reloaded = new LocalLeaderboard(_dir.Path, _clock, _log, overlays);

        // One board answers from what it holds in memory and the other from the file, and both
        // must give the same order.
        board.ShowLeaderboard();
        reloaded.ShowLeaderboard();

        foreach (var request in overlays.Requests)
        {
            Assert.Equal(OverlayKind.Leaderboard, request.Kind);
            Assert.Equal([500L, 300, 300, 100], request.Scores.Select(e => e.Score));
            // The first 300 was reported a minute before the 500, the second one after it.
            Assert.True(request.Scores[1].TimeTicks < request.Scores[2].TimeTicks);
        }
    }
}
