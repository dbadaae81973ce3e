/*
 * Runs the game headless with its bot for a number of minutes and samples memory, file sizes and
 * frame counts as it goes. Run builds the platform from a parsed command line and hands the host
 * the local function Stop, which counts frames, takes a sample whenever a minute is due and ends
 * the run at the last one. The samples then feed the summary. The platform is shut down before the
 * summary and the temporary directory is deleted last, even when the run throws.
 */
using System.Diagnostics;
using Pegs.Desktop;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Bench;

/// <summary>
/// Long headless bot play on a fresh data directory, through the same services and frame loop as
/// `--headless --bot`: `dotnet run -c Release --project bench/Pegs.Bench -- soak [minutes]`
/// (default 10). Once a minute it prints resident memory, the managed heap, the files the game
/// writes and the frames of that minute; at the end start, end and peak, and frames per second.
/// A game that keeps a history without bound shows here as memory rising minute after minute.
/// </summary>
internal static class Soak
{
    public const int DefaultMinutes = 10;

    /// <summary>
    /// Frames counts from the start of the run, so the frames of one minute are the difference
    /// between two neighbouring samples.
    /// </summary>
    private readonly record struct Sample(TimeSpan At, long Frames, long ResidentBytes, long HeapBytes, long EventsBytes, long PrefsBytes);

    public static int Run(int minutes)
    {
        // A new GUID gives each run an empty directory, so no earlier save or log affects the
        // sizes.
        string dir = Path.Combine(Path.GetTempPath(), "pegs-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // "--bot" is followed by another flag, so it takes no model and the simple player is
            // used; the fixed seed is passed on each run.
            var options = CommandLine.Parse(["--headless", "--bot", "--seed", "1", "--data-dir", dir]);
            var platform = PlatformSetup.Create(options, dir);
            SceneCatalog.RegisterAll(platform.Scenes);
            Platform.Install(platform);

            // One sample at the start and one per minute: 11 for a run of 10 minutes.
            var samples = new List<Sample>(minutes + 1);
            var clock = Stopwatch.StartNew();
            var duration = TimeSpan.FromMinutes(minutes);
            long frames = 0;
            TimeSpan nextSample = TimeSpan.Zero;
            Console.WriteLine($"soak: {minutes} min of headless bot play in {dir}");
            Console.WriteLine($"{"minute",6} {"frames",10} {"frames/s",9} {"resident MB",12} {"heap MB",8} {"events MB",10} {"prefs KB",9}");
            bool Stop()
            {
                frames++;
                // The first due time is zero, so the first call samples at once and gives the
                // starting figures.
                if (clock.Elapsed < nextSample) return false;
                var s = Take(clock.Elapsed, frames, dir);
                long framesThisMinute = samples.Count > 0 ? s.Frames - samples[^1].Frames : 0;
                // The first sample has no predecessor; a divisor of 1 makes its rate 0 instead of
                // dividing by nothing.
                double seconds = samples.Count > 0 ? (s.At - samples[^1].At).TotalSeconds : 1;
                samples.Add(s);
                Console.WriteLine($"{samples.Count - 1,6} {s.Frames,10} {framesThisMinute / seconds,9:F0} {Mb(s.ResidentBytes),12:F1} {Mb(s.HeapBytes),8:F1} {Mb(s.EventsBytes),10:F2} {s.PrefsBytes / 1024.0,9:F0}");
                // Adds to the due time and not to the current time, so a late sample does not push
                // back the ones after it.
                nextSample += TimeSpan.FromMinutes(1);
                // The run can end only on a sample, so the last row also covers the end of the
                // run.
                return s.At >= duration;
            }
            int exit;
            try
            {
                exit = new HeadlessHost(options, platform).Run(SceneCatalog.DefaultScene(platform.Scenes), Stop);
            }
            finally
            {
                PlatformSetup.Shutdown(platform);
                Platform.Uninstall();
            }

            // Relies on Stop having been called at least once; an empty list would throw here.
            var first = samples[0];
            var last = samples[^1];
            Console.WriteLine($"resident memory: start {Mb(first.ResidentBytes):F1} MB, end {Mb(last.ResidentBytes):F1} MB, peak {Mb(samples.Max(s => s.ResidentBytes)):F1} MB "
                + $"(from minute 1: {Mb(samples[Math.Min(1, samples.Count - 1)].ResidentBytes):F1} MB)");
            Console.WriteLine($"managed heap: start {Mb(first.HeapBytes):F1} MB, end {Mb(last.HeapBytes):F1} MB, peak {Mb(samples.Max(s => s.HeapBytes)):F1} MB");
            Console.WriteLine($"frames: {last.Frames} in {last.At.TotalSeconds:F0} s, {last.Frames / last.At.TotalSeconds:F0} frames/s; exit {exit}");
            Console.WriteLine($"events files: {string.Join(", ", Directory.GetFiles(dir, LocalPublisherSdk.EventsFileName + "*").Select(f => Path.GetFileName(f) + " " + Mb(new FileInfo(f).Length).ToString("F2") + " MB"))}");
            return exit;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Sample Take(TimeSpan at, long frames, string dir)
    {
        // A Process object keeps the memory figures it first read until it is refreshed, so each
        // sample uses a new one.
        using var self = Process.GetCurrentProcess();
        long events = Directory.GetFiles(dir, LocalPublisherSdk.EventsFileName + "*").Sum(f => new FileInfo(f).Length);
        string prefs = Path.Combine(dir, SqliteSettingsStore.FileName);
        // SQLite in write-ahead mode keeps recent writes in the "-wal" file, so the database file
        // alone would understate what is on disk.
        long prefsBytes = (File.Exists(prefs) ? new FileInfo(prefs).Length : 0) + (File.Exists(prefs + "-wal") ? new FileInfo(prefs + "-wal").Length : 0);
        // Passing false does not force a collection, so the heap figure includes garbage not yet
        // collected and can fall between samples.
        return new Sample(at, frames, self.WorkingSet64, GC.GetTotalMemory(false), events, prefsBytes);
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
