using System.Globalization;
using System.Text.Json;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The leaderboard as it runs on this computer: the best scores of every board, highest first,
/// kept in <c>leaderboard.json</c> in the data directory. Its screen is a card of the host's
/// overlay service that lists the board last reported to (the game keeps one).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    public const string FileName = "leaderboard.json";

    /// <summary>How many scores a board keeps.</summary>
    public const int MaxScoresPerBoard = 10;

    /// <summary>Far more than ten scores a board ever take: a larger file is not one the game wrote.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const string CorruptSuffix = ".corrupt-";
    private const string TimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    private readonly string _path;
    private readonly IClock _clock;
    private readonly IErrorLog _log;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards;
    private readonly IOverlayService _overlays;
    private string? _lastBoard;

    // A file that could be neither read nor moved aside is never written over.
    private bool _keepFile;

    // A full disk fails every save until space returns: say so once, not at the end of every game.
    private bool _saveFailing;

    public LocalLeaderboard(string dataDirectory, IClock clock, IErrorLog log, IOverlayService? overlays = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.Combine(dataDirectory, FileName);
        _clock = clock;
        _log = log;
        _overlays = overlays ?? NoOverlays.Instance;
        _boards = Load();
    }

    public bool IsSignedIn { get; private set; }

    /// <summary>The kept scores of <paramref name="board"/>, highest first; empty for an unknown board.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string board) =>
        _boards.TryGetValue(board, out var list) ? list : [];

    /// <summary>The best score of <paramref name="board"/>, or null when it has none.</summary>
    public long? Best(string board) => Scores(board) is [var first, ..] ? first.Score : null;

    public void SignInLocalPlayer(Action<bool> onDone)
    {
        IsSignedIn = true;
        onDone(true);
    }

    /// <summary>Keeps the score when it is among the board's best; reports false only when the
    /// file could not be written.</summary>
    public void ReportScore(string board, long score, Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(board);
        _lastBoard = board;
        if (!_boards.TryGetValue(board, out var list))
        {
            list = [];
            _boards[board] = list;
        }
        if (list.Count >= MaxScoresPerBoard && score <= list[^1].Score)
        {
            onDone(true);
            return;
        }
        // After every equal score, so an earlier score keeps its place.
        int at = list.FindIndex(e => e.Score < score);
        list.Insert(at < 0 ? list.Count : at, new LeaderboardEntry(score, _clock.NowTicks));
        if (list.Count > MaxScoresPerBoard)
        {
            list.RemoveAt(list.Count - 1);
        }
        onDone(Save());
    }

    /// <summary>The board last reported to in this run, else the first kept one, else an empty list.</summary>
    public void ShowLeaderboard()
    {
        string? board = _lastBoard ?? _boards.Keys.FirstOrDefault();
        _overlays.Show(new OverlayRequest(OverlayKind.Leaderboard, null, true) { Scores = board == null ? [] : [.. Scores(board)] });
    }

    private Dictionary<string, List<LeaderboardEntry>> Load()
    {
        var empty = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
        try
        {
            if (SafeFiles.ReadAllText(_path, MaxFileBytes) is not { } text)
            {
                return empty;
            }
            var boards = JsonSerializer.Deserialize(text, SaveFileJson.Default.DictionaryStringListLeaderboardEntry);
            // Well-formed JSON that is not a leaderboard ("null", a board that is null) is as
            // unreadable as broken JSON: keep it aside rather than trip over it at every launch.
            if (boards == null || boards.Values.Any(list => list == null))
            {
                MoveAside("not a leaderboard");
                return empty;
            }
            foreach (var (board, list) in boards)
            {
                // Hand-edited files may hold anything: keep the order and the length this board promises.
                list.RemoveAll(e => e == null);
                // A stable order: equal scores keep the order the file has them in, earlier first.
                var ordered = list.OrderByDescending(e => e.Score).ToList();
                list.Clear();
                list.AddRange(ordered);
                if (list.Count > MaxScoresPerBoard)
                {
                    list.RemoveRange(MaxScoresPerBoard, list.Count - MaxScoresPerBoard);
                }
                empty[board] = list;
            }
            return empty;
        }
        catch (JsonException ex)
        {
            MoveAside(ex.Message);
            return empty;
        }
        catch (FileTooLargeException ex)
        {
            MoveAside(ex.Message);
            return empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A link, a FIFO, a device or a file out of reach: left as it is, and never written over.
            _keepFile = true;
            _log.Error("Could not read the leaderboard " + _path + " (" + ex.Message + "); scores of this launch will not be kept");
            return empty;
        }
    }

    private bool Save()
    {
        if (_keepFile)
        {
            return false;
        }
        try
        {
            SafeFiles.Replace(_path, JsonSerializer.SerializeToUtf8Bytes(_boards, SaveFileJson.Default.DictionaryStringListLeaderboardEntry));
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Error("The leaderboard is being saved again to " + _path);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The scores stay in memory and go out with the next save that succeeds.
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Error("Could not save the leaderboard to " + _path + ": " + ex.Message);
            }
            return false;
        }
    }

    private void MoveAside(string reason)
    {
        string target = _path + CorruptSuffix + DateTime.UtcNow.ToString(TimestampFormat, CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, target);
            _log.Error("Leaderboard " + _path + " is damaged (" + reason + "); moved to " + target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            _log.Error("Leaderboard " + _path + " is damaged (" + reason + ") and could not be moved aside (" + ex.Message + "); scores of this launch will not be kept");
        }
    }
}
