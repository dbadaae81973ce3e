using System.Security.Cryptography;
using System.Text;

namespace Pegs.Sim;

/// <summary>
/// digest.sha256 beside a run's data: the SHA-256 of run.json, games.csv and rules.csv, in the format
/// <c>sha256sum -c</c> reads, so an operator can check a shard by hand too. A merge recomputes both
/// and refuses a shard whose files were damaged or edited after the run wrote them. It is a check
/// against damage and hand edits, not a signature: whoever edits a file can write a new digest too.
/// </summary>
public static class OutputDigest
{
    public const string FileName = "digest.sha256";
    public static readonly string[] Covered = [SimParameters.FileName, RunOutput.GamesFileName, RuleCounts.FileName];
    private const int MaxDigestBytes = 4096;

    public static void Write(string folder)
    {
        var text = new StringBuilder();
        foreach (var name in Covered) text.Append(HashOf(File.ReadAllBytes(Path.Combine(folder, name)))).Append("  ").Append(name).Append('\n');
        File.WriteAllText(Path.Combine(folder, FileName), text.ToString());
    }

    /// <summary>Null when the bytes read of every covered file match their line, else what is wrong, in one line.</summary>
    public static string? Problem(string folder, IReadOnlyDictionary<string, byte[]> contents)
    {
        string path = Path.Combine(folder, FileName);
        var bytes = SafeFile.Read(path, MaxDigestBytes, out string? problem);
        if (bytes == null) return problem;
        string? text = SafeFile.Text(bytes, path, out problem);
        if (text == null) return problem;
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "<64 lower-case hex digits><two spaces><name>", exactly as sha256sum writes it.
            if (line.Length < 67 || line[64] != ' ' || line[65] != ' ' || !line[..64].All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f'))
                return $"{path} is not a list of SHA-256 digests";
            if (!expected.TryAdd(line[66..], line[..64])) return $"{path} names a file twice";
        }
        if (expected.Count != Covered.Length || !Covered.All(expected.ContainsKey))
            return $"{path} does not list exactly {string.Join(", ", Covered)}";
        foreach (var name in Covered)
        {
            if (HashOf(contents[name]) != expected[name]) return $"{Path.Combine(folder, name)} does not match its digest in {FileName}: it was changed after the run wrote it";
        }
        return null;
    }

    private static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
