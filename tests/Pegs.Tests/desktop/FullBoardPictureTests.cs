using Pegs.Storage;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;

/// <summary>
/// A full board drawn today against the picture kept from before the meshes went coarser where
/// the eye cannot tell: the two may differ only in a sliver of pixels, by more than shading noise.
/// </summary>
[Collection("Platform")]
public sealed class FullBoardPictureTests : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    private const int Frames = 120;
    private const string Reference = "full-board-540x960.png";
    // Channel difference a pixel may show without counting as changed: the rasteriser's rounding
    // along an edge that moved by a fraction of a pixel.
    private const int ColourTolerance = 24;
    private const double MaxChangedShare = 0.01;

    // Four pegs of eight rings, none of them an 11 (its stars twinkle) and no discard ring (its
    // countdown ticks), so that the picture holds still.
    private static readonly int[][] Stacks =
    [
        [1, 2, 3, 4, 5, 6, 7, 8],
        [2, 3, 4, 5, 6, 7, 8, 9],
        [3, 4, 5, 6, 7, 8, 9, 1],
        [4, 5, 6, 7, 8, 9, 1, 6],
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-fullboard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Writes the full board into a fresh data directory and returns its path.</summary>
    public static string SeedFullBoard(string root)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var store = SqliteSettingsStore.Open(data, new RecordingErrorLog());
        store.SetString(SettingsKeys.TorusPreSequence, "6");
        for (int i = 0; i < Stacks.Length; i++) store.SetString(SettingsKeys.TorusKey(i), Encode(Stacks[i]));
        store.Flush();
        return data;
    }

    /// <summary>The stored form of a ring array: a marker byte, then each value as 4 little-endian bytes.</summary>
    private static string Encode(int[] values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = 1;
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }

    [WindowFact]
    public void A_full_board_looks_as_it_did_before_the_coarser_meshes()
    {
        var data = SeedFullBoard(_dir);
        var shot = Path.Combine(_dir, "board.png");
        var run = DesktopProcess.RunInWindow("--size", $"{Width}x{Height}", "--frames", Frames.ToString(), "--seed", "1", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");

        var now = PngImage.Load(shot);
        var before = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "desktop", "data", Reference));
        Assert.Equal((before.Width, before.Height), (now.Width, now.Height));
        int changed = 0;
        for (int y = 0; y < now.Height; y++)
        for (int x = 0; x < now.Width; x++)
        {
            var (r0, g0, b0, _) = before[x, y];
            var (r1, g1, b1, _) = now[x, y];
            int d = Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1)));
            if (d > ColourTolerance) changed++;
        }
        double share = (double)changed / (now.Width * now.Height);
        Assert.True(share <= MaxChangedShare, $"{changed} pixels ({share:P2}) differ from the full board drawn before.");
    }
}
