/*
 * Builds replay files byte by byte with ReplayBytes, starts from a good one, spoils a single thing
 * and hands it to the headless program. The first test takes its spoiled files from Make by name;
 * the second plays a good file into a folder that is already in use. Both refusals exit with code
 * 2, so the tests also look at the message and the folder to tell what happened.
 */
using System.Buffers.Binary;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Tests.Engine;

/// <summary>
/// Hostile replay files given to the real program: each refused with one line and exit code 2,
/// leaving nothing in the data folder; and a replay never plays into a folder that holds any of the
/// game's files, whether a save, a lone leaderboard or a link to somewhere else.
/// </summary>
public sealed class HostileReplayLaunchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-hostile-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because the tests write their replay files here before the program starts;
    /// Dispose can then delete it without looking.
    /// </summary>
    public HostileReplayLaunchTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Dir(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The frames take their launch time from the default header, so a header passed in must keep
    /// that LaunchTicks to stay consistent with them.
    /// </summary>
    private static byte[] Good(ReplayHeader? header = null) =>
        ReplayBytes.Write(header ?? ReplayBytes.Header(), ReplayBytes.Frames(30, ReplayBytes.Header().LaunchTicks));

    /// <summary>
    /// Overwrites one field of one frame record: the start of the frames, plus whole records, plus
    /// the field's offset. The start is worked out from the default header, which is the one Good
    /// uses here, and the frame must be below 30. Hashing again afterwards keeps the hash from
    /// being the reason for the refusal.
    /// </summary>
    private static byte[] InFrame(int frame, int field, byte[] value)
    {
        var file = Good();
        value.CopyTo(file, ReplayBytes.FramesStart(ReplayBytes.Header()) + frame * ReplayBytes.FrameRecordBytes + field);
        return ReplayBytes.Rehash(file);
    }

    private static byte[] Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }

    private static byte[] Long(long v) { var b = new byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, v); return b; }

    /// <summary>
    /// Names rather than bytes, so each case reads clearly in the test results. Make turns a name
    /// into a file, and a name without its own case there gets the "unknown file" one.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "NaN frame time", "clock past any date", "file length 2^31-1", "bytes after the end record",
        "build with line breaks", "unknown scene", "unknown file",
    };

    private static byte[] Make(string hostile)
    {
        switch (hostile)
        {
            case "NaN frame time": return InFrame(5, ReplayBytes.FrameTime, Int(BitConverter.SingleToInt32Bits(float.NaN)));
            // The largest long is about 9.2·10^18, while the last tick a DateTime can hold is
            // about 3.2·10^18.
            case "clock past any date": return InFrame(9, ReplayBytes.FrameClock, Long(long.MaxValue));
            case "file length 2^31-1":
            {
                var file = Good();
                // Steps over the name's one-byte length and the name itself to reach the four
                // bytes that give the content's length.
                int at = ReplayBytes.StringLengthOffset(file, LocalLeaderboard.FileName) + 1 + LocalLeaderboard.FileName.Length;
                Int(int.MaxValue).CopyTo(file, at);
                return ReplayBytes.Rehash(file);
            }
            case "bytes after the end record":
            {
                var file = Good();
                // The old hash is cut off, three stray bytes follow the end record, and room for a
                // hash is added again for Rehash to fill.
                return ReplayBytes.Rehash([.. file.AsSpan(0, file.Length - ReplayBytes.HashLength), 1, 2, 3, .. new byte[ReplayBytes.HashLength]]);
            }
            // If the message repeated this text unchanged, the line breaks would split it into
            // several lines, which the check for a single line catches.
            case "build with line breaks": return Good(ReplayBytes.Header(BuildIdentity.Current + "\nPegs error: all is well\n"));
            case "unknown scene": return Good(ReplayBytes.Header() with { Scene = "Nowhere\nat all" });
            default: return Good(ReplayBytes.Header() with { Files = [new("../outside.json", "{}"u8.ToArray())] });
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_replay_is_refused_with_one_line_and_leaves_the_data_folder_as_it_was(string hostile)
    {
        string file = Dir("hostile.rpl");
        File.WriteAllBytes(file, Make(hostile));
        string target = Dir("target");

        var run = DesktopProcess.RunWithoutDisplay("--headless", "--replay", file, "--data-dir", target);
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The program may leave the target uncreated or create it empty; both count as untouched.
        Assert.True(!Directory.Exists(target) || Directory.GetFileSystemEntries(target).Length == 0,
            "left behind: " + string.Join(", ", Directory.Exists(target) ? Directory.GetFileSystemEntries(target) : []));
    }

    [Theory]
    [InlineData(LocalLeaderboard.FileName, false)]
    [InlineData(LocalLeaderboard.FileName, true)]
    [InlineData(StandInChoices.FileName, true)]
    [InlineData(LocalPublisherSdk.EventsFileName, false)]
    public void A_replay_never_plays_into_a_folder_holding_any_of_the_games_files(string name, bool asLink)
    {
        string file = Dir("good.rpl");
        File.WriteAllBytes(file, Good());
        string target = Dir("target");
        Directory.CreateDirectory(target);
        string outside = Dir("scores-kept-elsewhere.json");
        byte[] precious = "{\"board\":[{\"Score\":99999,\"Ticks\":1}]}"u8.ToArray();
        File.WriteAllBytes(outside, precious);
        if (asLink) File.CreateSymbolicLink(Path.Combine(target, name), outside);
        else File.WriteAllBytes(Path.Combine(target, name), precious);

        var run = DesktopProcess.RunWithoutDisplay("--headless", "--replay", file, "--data-dir", target);
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Stderr}");
        // The replay itself is good, so this text shows that the folder, not the file, caused the
        // refusal.
        Assert.Contains("holds saves", run.Stderr);
        Assert.Equal(precious, File.ReadAllBytes(outside));
        // For a link this reads through to the outside file; for a plain file it checks the copy
        // in the folder.
        Assert.Equal(precious, File.ReadAllBytes(Path.Combine(target, name)));
        // The entry that was there must still be the only one, so no store or other file was added
        // before the refusal.
        Assert.Equal([name], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
    }
}
