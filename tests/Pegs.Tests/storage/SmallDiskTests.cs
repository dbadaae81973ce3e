using Xunit.Abstractions;
using Pegs.Tests.Engine;
using Pegs.Tests.Support;

namespace Pegs.Tests.Storage;

/// <summary>
/// A fresh player on a disk too small for the store's write-ahead log to grow as it likes: the log
/// fills the disk, a save fails, and the log must be folded in and cut back so that saving goes on,
/// frame after frame, for the rest of the run. Needs a tmpfs mount (root); skipped with mount's
/// message where mounting fails.
/// </summary>
[Collection("Platform")]
public sealed class SmallDiskTests(ITestOutputHelper output) : IDisposable
{
    // Five minutes of play: many games, each saved every frame.
    private const int Frames = 18_240;
    private readonly TempDirectory _dir = new();
    private TmpfsMount? _mount;

    public void Dispose()
    {
        _mount?.Dispose();
        _dir.Dispose();
    }

    [SkippableTheory]
    [InlineData("64k")]
    [InlineData("1m")]
    public void Saving_goes_on_for_the_whole_run_on_a_small_disk(string size)
    {
        _mount = new TmpfsMount(_dir.Path, size);
        Skip.If(_mount.Error != null, "cannot mount a small tmpfs here (" + _mount.Error + ")");

        int kept = 0;
        using (var game = new DiskGame(_dir.Path))
        {
            Assert.True(game.Store.IsPersistent, string.Join("\n", game.Log.Messages));
            game.Run(Frames, _ =>
            {
                if (game.Store.DirtyCount == 0) kept++;
            });
            // The frames whose save failed are few, and every one of them was saved by a later frame.
            Assert.True(kept >= Frames * 99 / 100, $"{kept} of {Frames} frames saved; {string.Join(" | ", game.Log.Messages.Distinct())}; files {string.Join(", ", Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length))}");
            Assert.Equal(0, game.Store.DirtyCount);
            output.WriteLine($"{size}: {kept} of {Frames} frames saved at once; {string.Join(", ", Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length))}");
        }
    }
}
