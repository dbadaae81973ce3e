/*
 * Checks how RotatingLineFile moves full files aside and how it behaves when writing fails. Both
 * tests append numbered lines, so that a gap, a repeat or a wrong order shows up when the files
 * are read back.
 */
using System.Text;

namespace Pegs.Tests.Services;

public sealed class RotatingLineFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Comes to 47 to 49 bytes for numbers of one to three digits, so a file of 1000 bytes holds
    /// about 20 lines and 400 lines cause many changes of file.
    /// </summary>
    private static byte[] Line(int n) => Encoding.UTF8.GetBytes($"{{\"n\":{n},\"pad\":\"{new string('x', 30)}\"}}\n");

    [Fact]
    public void Past_the_limit_the_file_starts_afresh_keeping_the_newest_old_files_in_order()
    {
        string path = _dir.File("events.jsonl");
        const int limit = 1000, kept = 3, lines = 400;
        using (var file = new RotatingLineFile(path, limit, kept, _log))
        {
            for (int i = 0; i < lines; i++) Assert.True(file.Append(Line(i)));
        }

        // A higher age means an older file, so ages 3, 2, 1 and then the current file give the
        // order of writing.
        string[] files = [.. Enumerable.Range(1, kept).Reverse().Select(age => RotatingLineFile.OldFilePath(path, age)), path];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, limit));
        Assert.False(File.Exists(RotatingLineFile.OldFilePath(path, kept + 1)));
        // Oldest file first, the lines run on without a gap and end with the last one written.
        int[] numbers = files.SelectMany(File.ReadAllLines)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()).ToArray();
        // How many lines survive is left open; they must only be consecutive and end at 399.
        Assert.Equal(Enumerable.Range(lines - numbers.Length, numbers.Length), numbers);
        Assert.Empty(_log.Messages);
    }

    [SkippableFact]
    public void A_full_disk_drops_lines_with_one_error_and_writing_resumes_when_space_returns()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, a device that is always full");
        string path = _dir.File("events.jsonl");
        File.CreateSymbolicLink(path, "/dev/full");
        var file = new RotatingLineFile(path, 10_000, 3, _log);

        for (int i = 0; i < 5; i++) Assert.False(file.Append(Line(i)));
        Assert.Single(_log.Messages);

        // With the link gone, the same object must make an ordinary file on its next append.
        File.Delete(path);
        Assert.True(file.Append(Line(5)));
        Assert.True(file.Append(Line(6)));
        file.Dispose();
        file.Dispose();

        Assert.Equal(2, _log.Messages.Count);
        Assert.Equal([Line(5), Line(6)], File.ReadAllLines(path).Select(l => Encoding.UTF8.GetBytes(l + "\n")));
    }
}
