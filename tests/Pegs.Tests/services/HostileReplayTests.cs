/*
 * Builds one good replay in memory, damages it with one to three random edits, recomputes its
 * checksum and gives it to the reader. Structured edits put awkward values into known fields,
 * while Blind ones flip, cut or insert bytes with no regard to layout. A file that is accepted
 * must pass AssertInGameRange; one that is refused must raise a ReplayException with a short
 * one-line message. The static fields depend on each other and are initialised from top to bottom,
 * so their order matters.
 */
using System.Buffers.Binary;
using FsCheck;
using FsCheck.Fluent;

namespace Pegs.Tests.Services;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// Replay files edited by hand or by a hostile tool, the checksum recomputed as anyone can: a
/// length forged to 2^31 − 1, a clock outside any date, a NaN or negative frame time, a window of
/// no size, a pointer at infinity, unknown keys or kinds, text with line breaks, bytes after the end
/// record. Each either reads as a recording the game could have made, or is refused with one line.
/// </summary>
public sealed class HostileReplayTests
{
    private const int Cases = 700;
    private const int BaseFrames = 12;
    /// <summary>
    /// Stated here instead of being read from the reader, so that a loosened limit there is
    /// noticed. HostileFour offers 16385, one past it.
    /// </summary>
    private const int MaxScreenSide = 16384;

    /// <summary>One edit of the good file; <see cref="Refused"/> when no reader may accept the result.</summary>
    public sealed record Edit(string What, Func<byte[], byte[]> Apply, bool Refused = false)
    {
        public override string ToString() => What;
    }

    /// <summary>
    /// Must stay above the generators, since Overwrite looks up offsets in it while they are being
    /// initialised. The edits return new arrays or the same one untouched, so it can be shared by
    /// all cases.
    /// </summary>
    private static readonly byte[] Good = ReplayBytes.Write(ReplayBytes.Header(), ReplayBytes.Frames(BaseFrames, ReplayBytes.Header().LaunchTicks));
    private static readonly int FramesStart = ReplayBytes.FramesStart(ReplayBytes.Header());

    /// <summary>
    /// Floats are stored by their bit pattern, so one pool serves both integer and float fields.
    /// The bits of -1f, for instance, read as a large negative integer in a count.
    /// </summary>
    private static readonly Gen<byte[]> HostileFour = Gen.Elements(
        int.MaxValue, int.MinValue, -1, 0, 1, 2, 3, 255, 0x10000, 16385, 1 << 30,
        BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity), BitConverter.SingleToInt32Bits(-1f),
        BitConverter.SingleToInt32Bits(3.4e38f), BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(1e-45f))
        .Select(v => { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; });

    /// <summary>
    /// The date limits come as a close group: one tick below the last valid date, that date itself,
    /// and one tick past it.
    /// </summary>
    private static readonly Gen<byte[]> HostileEight = Gen.Elements(
        long.MaxValue, long.MinValue, -1L, 0L, DateTime.MaxValue.Ticks, DateTime.MaxValue.Ticks + 1, 3155378975999999999L - 1)
        .Select(v => { var b = new byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); return b; });

    // 7-bit lengths: 2^31 − 1, a length with a sixth byte, 127, and one just past the rest of the file.
    private static readonly Gen<byte[]> HostileLength = Gen.Elements<byte[]>(
        [0xFF, 0xFF, 0xFF, 0xFF, 0x07], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF], [0x80, 0x80, 0x80, 0x80, 0x80], [0x7F], [0xE8, 0x07]);

    /// <summary>Puts a hostile value where <paramref name="offset"/> finds the field in the good file.</summary>
    private static Gen<Edit> Overwrite(string field, Func<byte[], int> offset, Gen<byte[]> values)
    {
        // The offset is found once, in the good file. If an earlier edit in the same case moved
        // the bytes, the value lands on whatever is there now, which is still a useful damaged
        // file.
        int at = offset(Good);
        return values.Select(v => new Edit($"{field} := {Convert.ToHexString(v)}", f => Put(f, at, v)));
    }

    private static readonly Gen<int> AnyFrame = Gen.Choose(0, BaseFrames - 1);

    /// <summary>
    /// Frame records have a fixed size here, so field at of frame i lies i whole records plus at
    /// bytes after FramesStart.
    /// </summary>
    private static Gen<Edit> FrameField(string field, int at, Gen<byte[]> values) =>
        AnyFrame.SelectMany(i => Overwrite($"frame {i} {field}", _ => FramesStart + i * ReplayBytes.FrameRecordBytes + at, values));

    /// <summary>
    /// Header offsets are counted from a known string. From the length byte of "simple", 1 + 6 + 1
    /// gives 8 bytes to the launch clock, and its own 8 bytes more lead to the stored value count.
    /// The file count is reached backwards from the leaderboard's name, over the choices text, its
    /// four-byte length, its name with a length byte, and the count itself. A change in the
    /// format's layout has to be followed here.
    /// </summary>
    private static readonly Gen<Edit> Structured = Gen.OneOf(
        Overwrite("launch clock", f => ReplayBytes.StringLengthOffset(f, "simple") + 1 + 6 + 1, HostileEight),
        Overwrite("stored value count", f => ReplayBytes.StringLengthOffset(f, "simple") + 1 + 6 + 1 + 8, HostileFour),
        Overwrite("file count", f => ReplayBytes.StringLengthOffset(f, LocalLeaderboard.FileName) - ReplayBytes.ChoicesText.Length - 4 - 1 - StandInChoices.FileName.Length - 4, HostileFour),
        Overwrite("leaderboard length", f => ReplayBytes.StringLengthOffset(f, LocalLeaderboard.FileName) + 1 + LocalLeaderboard.FileName.Length, HostileFour),
        Overwrite("build length", f => ReplayBytes.StringLengthOffset(f, BuildIdentity.Current.Length < 128 ? BuildIdentity.Current : "x"), HostileLength),
        Overwrite("cohort length", f => ReplayBytes.StringLengthOffset(f, "Zoning"), HostileLength),
        Overwrite("key length", f => ReplayBytes.StringLengthOffset(f, "PivotCount"), HostileLength),
        Overwrite("stored kind", f => ReplayBytes.StringLengthOffset(f, "PivotCount") + 1 + "PivotCount".Length, Gen.Elements<byte[]>([3], [255], [1], [2])),
        Overwrite("stored text length", f => ReplayBytes.StringLengthOffset(f, "AQUAAAAEAAAA"), HostileLength),
        Overwrite("a flag", f => ReplayBytes.StringLengthOffset(f, "simple") - 1, Gen.Elements<byte[]>([2], [255])),
        FrameField("clock", ReplayBytes.FrameClock, HostileEight),
        FrameField("frame time", ReplayBytes.FrameTime, HostileFour),
        FrameField("width", ReplayBytes.FrameWidth, HostileFour),
        FrameField("height", ReplayBytes.FrameHeight, HostileFour),
        FrameField("flags", ReplayBytes.FrameFlags, Gen.Elements<byte[]>([32], [255], [1])),
        FrameField("pointer x", ReplayBytes.FramePointerX, HostileFour),
        FrameField("pointer y", ReplayBytes.FramePointerY, HostileFour),
        FrameField("touches", ReplayBytes.FrameTouches, HostileFour),
        FrameField("typed text length", ReplayBytes.FrameTypedLength, HostileLength),
        FrameField("keys", ReplayBytes.FrameKeys, HostileFour),
        Overwrite("frame count", f => ReplayBytes.EndRecord(f) + 1, HostileFour),
        Overwrite("a record tag", f => FramesStart + 3 * ReplayBytes.FrameRecordBytes, Gen.Elements<byte[]>([2], [0], [255])));

    /// <summary>
    /// The XOR value is never 0, so a flip always changes its byte. Cuts and inserts start at
    /// offset 8 or later and do nothing when an earlier edit left the file shorter than that place;
    /// a cut running past the end stops there. The last kind puts zero bytes just before the hash
    /// and is the only one marked as Refused.
    /// </summary>
    private static readonly Gen<Edit> Blind = Gen.OneOf(
        Gen.Choose(0, Good.Length - 1).SelectMany(at => Gen.Choose(1, 255).Select(x =>
            new Edit($"byte {at} ^= {x}", f => { var c = (byte[])f.Clone(); if (at < c.Length) c[at] ^= (byte)x; return c; }))),
        Gen.Choose(8, Good.Length - 1).SelectMany(at => Gen.Choose(1, 40).Select(n =>
            new Edit($"cut {n} bytes at {at}", f => at >= f.Length ? f : [.. f.AsSpan(0, at), .. f.AsSpan(Math.Min(f.Length, at + n))]))),
        Gen.Choose(8, Good.Length - 1).SelectMany(at => Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b)).Select(extra =>
            new Edit($"insert {extra.Length} bytes at {at}", f => at >= f.Length ? f : [.. f.AsSpan(0, at), .. extra, .. f.AsSpan(at)]))),
        Gen.Choose(1, 64).Select(n => new Edit($"{n} bytes after the end record",
            f => [.. f.AsSpan(0, f.Length - ReplayBytes.HashLength), .. new byte[n], .. f.AsSpan(f.Length - ReplayBytes.HashLength)], Refused: true)));

    /// <summary>
    /// Structured edits are drawn three times out of five, Blind ones twice.
    /// </summary>
    private static readonly Gen<Edit[]> Edits = Gen.Choose(1, 3).SelectMany(n =>
        Gen.ArrayOf(Gen.Frequency((3, Structured), (2, Blind)), n));

    /// <summary>
    /// Only ReplayException counts as a refusal. Any other exception from the reader, such as an
    /// overflow or an attempt at a huge allocation, leaves the property and fails the test.
    /// </summary>
    [Fact]
    public void A_hostile_replay_reads_as_a_run_the_game_could_make_or_is_refused_with_one_line()
    {
        using var dir = new TempDirectory();
        var property = Prop.ForAll(Edits.ToArbitrary(), edits =>
        {
            byte[] file = Good;
            foreach (var edit in edits) file = edit.Apply(file);
            string path = dir.File("hostile.rpl");
            // Without a fresh hash nearly every case would stop at the checksum and the parsing
            // behind it would go untested.
            File.WriteAllBytes(path, ReplayBytes.Rehash(file));
            try
            {
                var (header, frames) = ReplayFormat.Read(path);
                Assert.False(edits.Any(e => e.Refused), "bytes after the end record must refuse the file");
                AssertInGameRange(header, frames);
            }
            catch (ReplayException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                Assert.DoesNotContain('\r', e.Message);
                Assert.InRange(e.Message.Length, 1, 600);
            }
        });
        // The fixed seed makes each run try the same 700 cases, so a failure can be repeated.
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithReplay(20270102UL, 17UL), property);
    }

    /// <summary>
    /// The build name differs from the running one, so the reader refuses the file and quotes the
    /// name in its message. Line breaks and the terminal escape character must not come through
    /// raw.
    /// </summary>
    [Theory]
    [InlineData("a build\nwith\r\nline breaks")]
    [InlineData("\u001b[31mred\u001b[0m")]
    public void Text_from_the_file_is_shown_escaped_on_one_line(string build)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("other.rpl"), ReplayBytes.Write(ReplayBytes.Header(build), ReplayBytes.Frames(2, ReplayBytes.Header().LaunchTicks)));
        var e = Assert.Throws<ReplayException>(() => ReplayFormat.Read(dir.File("other.rpl")));
        Assert.Contains("another build", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\r', e.Message);
        Assert.DoesNotContain('\u001b', e.Message);
    }

    /// <summary>What the game itself can record, said independently of the reader's own limits.</summary>
    private static void AssertInGameRange(ReplayHeader header, List<ReplayFrame> frames)
    {
        Assert.InRange(header.LaunchTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        Assert.All(header.StoredValues, row => Assert.True(Enum.IsDefined(row.Value.Kind), row.Key));
        Assert.All(header.Files, f => Assert.Contains(f.Key, new[] { StandInChoices.FileName, LocalLeaderboard.FileName }));
        // A key stored twice would make the distinct count smaller than the row count.
        Assert.Equal(header.StoredValues.Count, header.StoredValues.Select(r => r.Key).Distinct().Count());
        foreach (var f in frames)
        {
            Assert.InRange(f.ClockTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            // Zero is allowed, and so is -0f, which compares equal to it; NaN and the infinities
            // fail the finite check.
            Assert.True(float.IsFinite(f.FrameTime) && f.FrameTime >= 0, $"frame time {f.FrameTime}");
            Assert.InRange(f.ScreenWidth, 1, MaxScreenSide);
            Assert.InRange(f.ScreenHeight, 1, MaxScreenSide);
            Assert.True(float.IsFinite(f.PointerX) && float.IsFinite(f.PointerY), $"pointer {f.PointerX}, {f.PointerY}");
            Assert.True(f.TouchCount >= 0, $"touches {f.TouchCount}");
            // Only the lowest eight bits may be set, so 0x100 would fail.
            Assert.Equal(0, (int)f.KeysPressed & ~0xFF);
        }
    }

    /// <summary>
    /// Works on a copy so the shared good file stays intact. A value that would not fit whole, such
    /// as eight bytes placed six before the end, is not written at all, and the length never
    /// changes.
    /// </summary>
    private static byte[] Put(byte[] file, int at, byte[] value)
    {
        var copy = (byte[])file.Clone();
        if (at >= 0 && at + value.Length <= copy.Length) value.CopyTo(copy, at);
        return copy;
    }
}
