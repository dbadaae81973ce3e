using System.Text;
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// One small run played once for a test class: the whole run's folder and its three shards. Each
/// case copies the shards, spoils the copy and merges it.
/// </summary>
public sealed class ShardSet : IDisposable
{
    public static readonly string[] Run =
        ["--cohorts", "", "Discard_top_merge", "--games", "6", "--bot", "lookahead", "--seed", "9", "--max-minutes", "1", "--quiet", "--workers", "2"];

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "pegs-shards-" + Guid.NewGuid().ToString("N"));
    public string Whole { get; }
    public string[] Shards { get; }

    public ShardSet()
    {
        Whole = Path.Combine(Root, "whole");
        Assert.Equal(0, Program.Run([.. Run, "--out", Whole], TextWriter.Null, TextWriter.Null));
        Shards = Enumerable.Range(1, 3).Select(k =>
        {
            string folder = Path.Combine(Root, $"shard-{k}");
            Assert.Equal(0, Program.Run([.. Run, "--shard", $"{k}/3", "--out", folder], TextWriter.Null, TextWriter.Null));
            return folder;
        }).ToArray();
    }

    /// <summary>A fresh copy of the three shards under a new folder.</summary>
    public string[] Copy()
    {
        string case_ = Path.Combine(Root, "case-" + Guid.NewGuid().ToString("N"));
        return Shards.Select(shard =>
        {
            string copy = Path.Combine(case_, Path.GetFileName(shard));
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(shard)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            return copy;
        }).ToArray();
    }

    public record MergeResult(int Code, string Errors, string Output)
    {
        public bool Written => Directory.Exists(Output);
    }

    public static MergeResult Merge(string[] folders)
    {
        string output = Path.Combine(Path.GetDirectoryName(folders[0])!, "merged");
        var errors = new StringWriter();
        int code = Program.Run(["merge", .. folders, "--out", output], TextWriter.Null, errors);
        return new MergeResult(code, errors.ToString(), output);
    }

    /// <summary>Writes the digest again, as a hand edit by someone who knows the format would.</summary>
    public static void Redigest(string folder) => OutputDigest.Write(folder);

    public static string GamesOf(string folder) => File.ReadAllText(Path.Combine(folder, RunOutput.GamesFileName), Encoding.UTF8);

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
