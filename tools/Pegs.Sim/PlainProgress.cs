using System.Diagnostics;
using System.Globalization;

namespace Pegs.Sim;

/// <summary>
/// Progress as plain lines, for a log file or a scheduler's output where a progress bar would be
/// screens of control codes: one line at each tenth of the run and at least every 30 seconds.
/// </summary>
public sealed class PlainProgress(TextWriter errors, int total)
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(30);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last;
    private int _done;
    private int _lastTenth;

    public void GameDone()
    {
        _done++;
        int tenth = total == 0 ? 10 : _done * 10 / total;
        var now = _clock.Elapsed;
        if (tenth == _lastTenth && now - _last < Every && _done != total) return;
        _lastTenth = tenth;
        _last = now;
        double left = _done == 0 ? 0 : now.TotalSeconds * (total - _done) / _done;
        lock (errors)
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pegs-sim: {_done} of {total} games ({100.0 * _done / Math.Max(1, total):F0}%), {now.TotalSeconds:F0} s, about {left:F0} s left"));
            errors.Flush();
        }
    }
}
