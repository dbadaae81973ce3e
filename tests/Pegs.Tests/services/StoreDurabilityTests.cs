using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;

namespace Pegs.Tests.Services;

/// <summary>
/// A real process writes frames into a real file and is killed with SIGKILL mid-stream; the
/// reopened store must hold one whole frame, at least the last one the child said it flushed.
/// </summary>
public sealed class StoreDurabilityTests : IDisposable
{
    private const int Rounds = 3;
    private const int FramesBeforeKill = 40;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);
    private static readonly string[] FrameKeys = ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j"];

    private readonly TempDirectory _dir = new();
    private readonly ITestOutputHelper _output;

    public StoreDurabilityTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_writer_leaves_its_last_flushed_frame_whole()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // No SIGKILL there; the Unix hosts run this.
        }

        int lastFrame = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int printed = RunChildAndKill(FramesBeforeKill + round * 7);

            var log = new RecordingErrorLog();
            using var store = SqliteSettingsStore.Open(_dir.Path, log);
            int frame = store.GetInt(FrameKeys[0], -1);

            Assert.Empty(log.Messages);
            Assert.Null(store.MovedAsidePath);
            Assert.All(FrameKeys, key => Assert.Equal(frame, store.GetInt(key, -1)));
            Assert.Equal("frame " + frame.ToString(CultureInfo.InvariantCulture), store.GetString("text", ""));
            // Never older than what the child reported flushed. It may be newer: the child runs on
            // while its printed lines wait in the pipe.
            Assert.True(frame >= printed, "reopened frame " + frame + " is older than flushed frame " + printed);
            _output.WriteLine("round " + round + ": last printed frame " + printed + ", reopened at frame " + frame);
            Assert.True(frame > lastFrame, "each round goes on from the frame the last one left");
            lastFrame = frame;
        }
    }

    /// <summary>Runs the child until it has printed <paramref name="frames"/> frames, kills it with
    /// SIGKILL and returns the last frame number it printed.</summary>
    private int RunChildAndKill(int frames)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath());
        start.ArgumentList.Add(_dir.Path);

        using Process child = Process.Start(start) ?? throw new InvalidOperationException("Could not start the store child.");
        try
        {
            int last = 0;
            int seen = 0;
            var deadline = Stopwatch.StartNew();
            while (seen < frames)
            {
                Task<string?> read = child.StandardOutput.ReadLineAsync();
                if (!read.Wait(ChildTimeout - deadline.Elapsed))
                {
                    Assert.Fail("The store child printed " + seen + " frames before timing out.");
                }
                string? line = read.Result;
                if (line == null)
                {
                    Assert.Fail("The store child ended early: " + child.StandardError.ReadToEnd());
                }
                last = int.Parse(line!, CultureInfo.InvariantCulture);
                seen++;
            }
            // On Unix this is SIGKILL: no handler, no flush, no chance to tidy up.
            child.Kill();
            child.WaitForExit();
            return last;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static string ChildPath()
    {
        string? path = typeof(StoreDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreChildPath")?.Value;
        if (path == null || !File.Exists(path))
        {
            throw new FileNotFoundException("The store child was not built next to the tests.", path);
        }
        return path;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
