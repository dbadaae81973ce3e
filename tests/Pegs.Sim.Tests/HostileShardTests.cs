/*
 * Spoils copies of a run split into three shards and checks how ShardSet.Merge answers. The theory
 * applies named edits to one shard and demands a refusal; the property test applies generated
 * damage and accepts a refusal or, under conditions, a merge; a third test shows that unspoiled
 * copies do merge. Writing the digest anew after an edit makes it agree with the spoiled files,
 * which leaves the edit to the merge's other checks.
 */
using System.Text;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// Shards damaged or edited after the run wrote them. A merge either writes exactly the whole run or
/// refuses with one line and exit code 2, writing nothing; it never crashes or grows without bound.
/// </summary>
public sealed class HostileShardTests(ShardSet set) : IClassFixture<ShardSet>
{
    private static void AssertRefused(ShardSet.MergeResult result)
    {
        Assert.True(result.Code == Program.ExitBadInput, $"exit {result.Code}: {result.Errors}");
        // A message that ends in a line break leaves an empty last piece, which must not count as
        // a second line.
        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("pegs-sim: ", lines[0]);
        // On Windows the line may still end in '\r' after the split at '\n'; any other control
        // character would mean that damaged input reached the message raw.
        Assert.DoesNotContain(lines[0], ch => char.IsControl(ch) && ch != '\r');
        Assert.False(result.Written, "a refused merge wrote its output folder");
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(result.Output)!, ".merged.writing-*"));
    }

    private static void EditJson(string folder, string pattern, string replacement)
    {
        string path = Path.Combine(folder, SimParameters.FileName);
        string text = File.ReadAllText(path);
        string edited = Regex.Replace(text, pattern, replacement);
        // Regex.Replace returns the text as it was when nothing matches; without this check a
        // pattern that no longer fits the file would leave the shard unspoiled.
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
    }

    /// <summary>Sets one field of one data row of games.csv.</summary>
    private static void EditRow(string folder, int row, string column, string value)
    {
        string path = Path.Combine(folder, RunOutput.GamesFileName);
        var lines = File.ReadAllLines(path);
        var fields = lines[row].Split(',');
        int i = Array.IndexOf(GameRecord.Columns, column);
        Assert.NotEqual(value, fields[i]);
        fields[i] = value;
        lines[row] = string.Join(',', fields);
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
    }

    /// <summary>
    /// Exchanges cell 1, the game index, between the first two data rows. The other cells stay, so
    /// each row then carries its neighbour's index beside its own seed and score.
    /// </summary>
    private static void SwapGames(string folder)
    {
        string path = Path.Combine(folder, RunOutput.GamesFileName);
        var lines = File.ReadAllLines(path);
        var a = lines[1].Split(',');
        var b = lines[2].Split(',');
        (a[1], b[1]) = (b[1], a[1]);
        lines[1] = string.Join(',', a);
        lines[2] = string.Join(',', b);
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
    }

    /// <summary>Each case spoils the copy of shard 2; "redigest" also writes its digest anew, as a knowing hand would.</summary>
    public static TheoryData<string, bool> Edits => new()
    {
        { "games too big for int", true }, { "games 2147483647", true }, { "cohorts null", true }, { "cohorts twice", true },
        { "shard count 0", true }, { "shard index 0", true }, { "watch rate edited", false }, { "watch rate NaN text", true },
        { "score too big for long", true }, { "score changed", false }, { "score negative", true }, { "seed changed", true },
        { "bot changed", true }, { "frames changed", true }, { "game indices swapped", true }, { "level 0", true },
        { "bytes after the last row", false }, { "row repeated", true }, { "row dropped", true }, { "digest missing", false },
        { "digest of another shard", false }, { "cohort with a line break", true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_shard_is_refused_in_one_line(string edit, bool redigest)
    {
        var shards = set.Copy();
        string s = shards[1];
        string games = Path.Combine(s, RunOutput.GamesFileName);
        switch (edit)
        {
            case "games too big for int": EditJson(s, "\"games\": 6", "\"games\": 99999999999"); break;
            // The largest int still parses, so this value gets past the number format to whatever
            // depends on the game count, unlike 99999999999 above, which does not fit an int.
            case "games 2147483647": EditJson(s, "\"games\": 6", "\"games\": 2147483647"); break;
            case "cohorts null": EditJson(s, "\"cohorts\": \\[[^\\]]*\\]", "\"cohorts\": null"); break;
            case "cohorts twice": EditJson(s, "\"Discard_top_merge\"", "\"\""); break;
            case "shard count 0": EditJson(s, "\"shardCount\": 3", "\"shardCount\": 0"); break;
            case "shard index 0": EditJson(s, "\"shardIndex\": 2", "\"shardIndex\": 0"); break;
            case "watch rate edited": EditJson(s, "\"watchRate\": 0.4", "\"watchRate\": 0.5"); break;
            case "watch rate NaN text": EditJson(s, "\"watchRate\": 0.4", "\"watchRate\": \"NaN\""); break;
            case "score too big for long": EditRow(s, 1, "score", "99999999999999999999"); break;
            case "score changed": EditRow(s, 1, "score", "1"); break;
            case "score negative": EditRow(s, 1, "score", "-5"); break;
            case "seed changed": EditRow(s, 1, "seed", "12345"); break;
            case "bot changed": EditRow(s, 1, "bot", "simple"); break;
            case "frames changed": EditRow(s, 1, "frames", "100"); break;
            case "game indices swapped": SwapGames(s); break;
            case "level 0": EditRow(s, 1, "level", "0"); break;
            case "bytes after the last row": File.AppendAllText(games, "junk"); break;
            case "row repeated": File.AppendAllText(games, File.ReadAllLines(games)[^1] + "\n"); break;
            case "row dropped": File.WriteAllLines(games, File.ReadAllLines(games)[..^1]); break;
            case "digest missing": File.Delete(Path.Combine(s, OutputDigest.FileName)); break;
            // Well formed, but taken from shard 1, so it does not describe this shard's files.
            case "digest of another shard": File.Copy(Path.Combine(shards[0], OutputDigest.FileName), Path.Combine(s, OutputDigest.FileName), overwrite: true); break;
            case "cohort with a line break": EditJson(s, "\"Discard_top_merge\"", "\"Discard\\\\ntop\""); break;
            default: throw new ArgumentException(edit);
        }
        // The cases that remove or replace the digest pass false, since writing it anew would undo
        // their damage.
        if (redigest) ShardSet.Redigest(s);
        AssertRefused(ShardSet.Merge(shards));
    }

    [Fact]
    public void Untouched_shards_merge_into_the_whole_run()
    {
        var result = ShardSet.Merge(set.Copy());
        Assert.Equal(0, result.Code);
        Assert.Equal(ShardSet.GamesOf(set.Whole), ShardSet.GamesOf(result.Output));
        Assert.Equal(File.ReadAllText(Path.Combine(set.Whole, OutputDigest.FileName)), File.ReadAllText(Path.Combine(result.Output, OutputDigest.FileName)));
    }

    /// <summary>A hostile edit: which shard and file, what is done to it, and whether the digest is written anew afterwards.</summary>
    public sealed record Spoil(int Shard, string File, int Position, int Kind, string Text, bool Redigest)
    {
        /// <summary>
        /// Shards are counted from 1 here, as in run.json, while Shard is an array index. The text
        /// is quoted as JSON so that a line break or control character in it stays readable.
        /// </summary>
        public override string ToString() => $"shard {Shard + 1} {File} at {Position}: kind {Kind} {ShardSetText(Text)}{(Redigest ? ", digest rewritten" : "")}";
        private static string ShardSetText(string t) => System.Text.Json.JsonSerializer.Serialize(t);
    }

    // Values that no field of a row or of run.json may hold, and text that breaks the files' shapes.
    private static readonly string[] HostileValues =
    [
        "-1", "", "x", "1.5", "1e400", "99999999999999999999", "2147483648", "null", "[]", "{}", "\"", "\u0001", "\n", ",", "-0.0",
        "NaN", "Infinity", "true", "\"\\u0000\"", "[\"\",\"\"]", "0x10", " ",
    ];

    /// <summary>
    /// Position is a plain number that Apply reduces by remainder to a byte, field or line of the
    /// chosen file, so one range serves files of different lengths.
    /// </summary>
    private static readonly Gen<Spoil> Spoils =
        from shard in Gen.Choose(0, 2)
        from file in Gen.Elements(SimParameters.FileName, RunOutput.GamesFileName, OutputDigest.FileName, RuleCounts.FileName)
        from position in Gen.Choose(0, 100_000)
        from kind in Gen.Choose(0, 4)
        from text in Gen.Elements(HostileValues)
        from redigest in Gen.Elements(true, false)
        select new Spoil(shard, file, position, kind, text, redigest);

    /// <summary>
    /// Kinds: 0 flips a byte, 1 cuts the file there, 2 puts the text in there, 3 puts the text in
    /// place of the field (JSON value or CSV cell) at that place, 4 repeats or drops a line.
    /// </summary>
    private static void Apply(Spoil spoil, string folder)
    {
        string path = Path.Combine(folder, spoil.File);
        var bytes = File.ReadAllBytes(path);
        // Position 1000 in a file of 300 bytes gives 100. The file must not be empty, as a
        // remainder by zero throws.
        int at = spoil.Position % bytes.Length;
        byte[] spoiled;
        switch (spoil.Kind)
        {
            case 0:
                spoiled = (byte[])bytes.Clone();
                // Position 13 flips bit 5 (mask 32). Exactly one bit is turned over, so this kind
                // never leaves the file as it was.
                spoiled[at] ^= (byte)(1 << (spoil.Position % 8));
                break;
            case 1:
                spoiled = bytes[..at];
                break;
            case 2:
                spoiled = [.. bytes[..at], .. Encoding.UTF8.GetBytes(spoil.Text), .. bytes[at..]];
                break;
            case 3:
            {
                string text = Encoding.UTF8.GetString(bytes);
                // In run.json a field runs from after ": " to the next comma or line end, so an
                // array written on one line is replaced only up to its first comma. In the other
                // files it is an unbroken run without commas or line ends, so empty cells are
                // never picked: "a,,b" has two fields.
                var fields = Regex.Matches(text, spoil.File == SimParameters.FileName ? @"(?<=: )[^,\n]+" : @"[^,\n]+").ToList();
                var field = fields[spoil.Position % fields.Count];
                // Match positions count characters, not bytes, so the cut is made in the decoded
                // text.
                spoiled = Encoding.UTF8.GetBytes(text[..field.Index] + spoil.Text + text[(field.Index + field.Length)..]);
                break;
            }
            default:
            {
                var lines = File.ReadAllLines(path).ToList();
                int line = spoil.Position % lines.Count;
                if (spoil.Position % 2 == 0) lines.Insert(line, lines[line]);
                else lines.RemoveAt(line);
                spoiled = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
                break;
            }
        }
        File.WriteAllBytes(path, spoiled);
        // A spoiled digest stays spoiled, since rewriting it would repair the very damage under
        // test.
        if (spoil.Redigest && spoil.File != OutputDigest.FileName) ShardSet.Redigest(folder);
    }

    [Fact]
    public void Hostile_shard_files_are_refused_or_merge_into_the_whole_run()
    {
        string whole = ShardSet.GamesOf(set.Whole);
        var property = Prop.ForAll(Spoils.ToArbitrary(), (Spoil spoil) =>
        {
            var shards = set.Copy();
            var before = File.ReadAllBytes(Path.Combine(shards[spoil.Shard], spoil.File));
            Apply(spoil, shards[spoil.Shard]);
            // Compares the bytes themselves because a spoil can change nothing, for example when
            // kind 3 puts in the value the field already holds.
            bool unchanged = before.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shards[spoil.Shard], spoil.File)));
            var result = ShardSet.Merge(shards);
            if (result.Code == 0)
            {
                // A merge that goes through must be the run itself: only an edit that changed nothing,
                // or one a rewritten digest vouches for and that every check allows, may pass.
                Assert.True(unchanged || spoil.Redigest, $"{spoil} merged");
                if (unchanged) Assert.Equal(whole, ShardSet.GamesOf(result.Output));
            }
            else
            {
                AssertRefused(result);
            }
            // Each of the 300 cases makes its own copy, so it is removed here; a failed assertion
            // throws before this and leaves that case's files in place.
            Directory.Delete(Path.GetDirectoryName(shards[0])!, recursive: true);
        });
        // The fixed replay seed draws the same spoils on every run, so a failure can be repeated;
        // QuickThrowOnFailure turns it into an exception, which fails the test.
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(300).WithReplay(20270102UL, 21UL), property);
    }
}
