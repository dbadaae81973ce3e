using System.Security.Cryptography;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A small, good recording made by this build, as bytes, with the offsets of its fields, so a test
/// can put a hostile value exactly where a length, a clock or a frame time is read. After any edit
/// <see cref="Rehash"/> recomputes the checksum, as anyone editing a replay can.
/// </summary>
public static class ReplayBytes
{
    public const int HashLength = 32;

    /// <summary>Bytes of one frame record with no typed text: tag, clock, frame time, width, height, flags, x, y, touches, text length, keys.</summary>
    public const int FrameRecordBytes = 1 + 8 + 4 + 4 + 4 + 1 + 4 + 4 + 4 + 1 + 4;

    // Where each field of a frame record starts, from the record's tag.
    public const int FrameClock = 1, FrameTime = 9, FrameWidth = 13, FrameHeight = 17, FrameFlags = 21, FramePointerX = 22,
        FramePointerY = 26, FrameTouches = 30, FrameTypedLength = 34, FrameKeys = 35;

    public const string LeaderboardText = "{\"board\":[{\"Score\":1200,\"Ticks\":638000000000000000}]}";
    public const string ChoicesText = "{\"eventsEnabled\":true,\"consentAnswered\":true}";

    public static ReplayHeader Header(string? build = null) => new()
    {
        Build = build ?? BuildIdentity.Current,
        Seed = 42,
        Cohort = "Zoning",
        Scene = "SampleScene",
        Bot = true,
        BotModel = "simple",
        LaunchTicks = new DateTime(2026, 5, 1, 12, 0, 0).Ticks,
        StoredValues =
        [
            new("PivotCount", SettingsEntry.OfInt(4)),
            new("CircleHeight", SettingsEntry.OfFloat(1f)),
            new("Torus_n0", SettingsEntry.OfText("AQUAAAAEAAAA")),
        ],
        Files =
        [
            new(StandInChoices.FileName, System.Text.Encoding.UTF8.GetBytes(ChoicesText)),
            new(LocalLeaderboard.FileName, System.Text.Encoding.UTF8.GetBytes(LeaderboardText)),
        ],
    };

    public static List<ReplayFrame> Frames(int count, long launchTicks) =>
        Enumerable.Range(0, count).Select(i => new ReplayFrame(launchTicks + i * 166_667L, 1f / 60f, 540, 960, i % 7 == 3,
            100f + i, 200f - i, i % 7 == 3 ? 1 : 0, true, "", false, false, false, GameKeys.None)).ToList();

    /// <summary>The recording as <see cref="ReplayWriter"/> writes it.</summary>
    public static byte[] Write(ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        string path = Path.Combine(Path.GetTempPath(), "pegs-replay-bytes-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var writer = new ReplayWriter(path, header))
            {
                foreach (var frame in frames) writer.Append(frame);
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Where the first frame record starts: after the header.</summary>
    public static int FramesStart(ReplayHeader header) => Write(header, []).Length - HashLength - 1 - 4;

    /// <summary>Where the end record (its tag) starts.</summary>
    public static int EndRecord(byte[] file) => file.Length - HashLength - 1 - 4;

    /// <summary>Offset of the length byte of the first string whose text is <paramref name="text"/> (shorter than 128 bytes).</summary>
    public static int StringLengthOffset(byte[] file, string text)
    {
        byte[] pattern = [(byte)text.Length, .. System.Text.Encoding.UTF8.GetBytes(text)];
        int at = file.AsSpan().IndexOf(pattern);
        if (at < 0) throw new ArgumentException($"\"{text}\" is not in the file");
        return at;
    }

    /// <summary>The file with its checksum made to fit its (edited) body again.</summary>
    public static byte[] Rehash(byte[] file)
    {
        var body = file.AsSpan(0, Math.Max(0, file.Length - HashLength));
        return [.. body, .. SHA256.HashData(body)];
    }
}
