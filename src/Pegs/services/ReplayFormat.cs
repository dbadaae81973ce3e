/*
 * Turns a recorded run into bytes and back, refusing input that does not fit the layout or its
 * ranges. WriteHeader and WriteFrame emit only their own fields; Read expects magic and version
 * ahead of the header, a tag ahead of each frame, then the end tag, frame count and hash. Read
 * checks the hash over the raw bytes first, then walks the body once with a single ReplayReader
 * whose position ReadHeader and ReadFrame advance. There are no field names in the file, so
 * writers and readers must list the same fields in the same order and widths.
 */
using System.Security.Cryptography;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The replay file's layout, little-endian: magic, format version, header, frame records each after
/// a tag byte, an end tag with the frame count, then the SHA-256 of all the bytes before it.
/// </summary>
public static class ReplayFormat
{
    public static readonly byte[] Magic = "PEGSRPL\n"u8.ToArray();
    /// <summary>
    /// Read accepts only this number, so a change to the layout needs a new one.
    /// </summary>
    public const int Version = 1;
    public const byte FrameTag = 1;
    public const byte EndTag = 0;
    private const int HashLength = 32;

    /// <summary>
    /// These bit values are stored in the file, so renumbering one changes what existing recordings
    /// mean.
    /// </summary>
    [Flags]
    private enum FrameFlags : byte
    {
        None = 0,
        PointerPressed = 1,
        IsMouse = 2,
        Backspace = 4,
        Enter = 8,
        Escape = 16,
    }

    public static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(h.Build);
        w.Write(h.Seed);
        // The flag keeps a null cohort apart from an empty one; the text follows either way, so
        // the field count stays fixed.
        w.Write(h.Cohort != null);
        w.Write(h.Cohort ?? "");
        w.Write(h.Scene);
        w.Write(h.Windowed);
        w.Write(h.Bot);
        w.Write(h.BotModel);
        w.Write(h.NoAds);
        w.Write(h.LaunchTicks);
        w.Write(h.StoredValues.Count);
        foreach (var (key, entry) in h.StoredValues)
        {
            w.Write(key);
            w.Write((byte)entry.Kind);
            switch (entry.Kind)
            {
                case SettingsKind.Int: w.Write(entry.IntValue); break;
                case SettingsKind.Float: w.Write(entry.FloatValue); break;
                default: w.Write(entry.TextValue ?? ""); break;
            }
        }
        w.Write(h.Files.Count);
        foreach (var (name, bytes) in h.Files)
        {
            w.Write(name);
            // BinaryWriter puts no length before a byte array, so it is written here as the four
            // bytes ReadBlock expects.
            w.Write(bytes.Length);
            w.Write(bytes);
        }
    }

    /// <summary>
    /// Writes no tag of its own; Read needs FrameTag in front of each frame.
    /// </summary>
    public static void WriteFrame(BinaryWriter w, in ReplayFrame f)
    {
        w.Write(f.ClockTicks);
        w.Write(f.FrameTime);
        w.Write(f.ScreenWidth);
        w.Write(f.ScreenHeight);
        // Packs five booleans into one byte: a mouse press with Enter held gives 1 + 2 + 8 = 11.
        var flags = (f.PointerPressed ? FrameFlags.PointerPressed : 0) | (f.IsMouse ? FrameFlags.IsMouse : 0)
            | (f.BackspacePressed ? FrameFlags.Backspace : 0) | (f.EnterPressed ? FrameFlags.Enter : 0)
            | (f.EscapePressed ? FrameFlags.Escape : 0);
        w.Write((byte)flags);
        w.Write(f.PointerX);
        w.Write(f.PointerY);
        w.Write(f.TouchCount);
        w.Write(f.TypedText);
        w.Write((int)f.KeysPressed);
    }

    /// <summary>
    /// The small files beside the saves that a recording carries, each with the most the game writes
    /// there; a replay naming any other file, or a larger one, is refused.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, long MaxBytes)> SteeringFiles =
    [
        (StandInChoices.FileName, StandInChoices.MaxFileBytes),
        (LocalLeaderboard.FileName, LocalLeaderboard.MaxFileBytes),
    ];

    /// <summary>
    /// A flag added to FrameFlags must be added here too, or ReadFrame refuses the frames that
    /// carry it.
    /// </summary>
    private const FrameFlags KnownFrameFlags = FrameFlags.PointerPressed | FrameFlags.IsMouse | FrameFlags.Backspace
        | FrameFlags.Enter | FrameFlags.Escape;

    /// <summary>
    /// The keys a frame may hold; ReadFrame refuses any other bit, so a newly recorded key belongs
    /// here as well.
    /// </summary>
    private const GameKeys KnownKeys = GameKeys.Escape | GameKeys.F2 | GameKeys.Digit1 | GameKeys.Digit2 | GameKeys.Digit3
        | GameKeys.Digit4 | GameKeys.D | GameKeys.M;

    // The fewest bytes a stored value, a file and a frame record take, to weigh a count against what is left.
    private const int MinStoredValueBytes = 1 + 1 + 1;
    /// <summary>
    /// An empty name's one-byte length prefix, then the four-byte block length.
    /// </summary>
    private const int MinFileBytes = 1 + 4;
    /// <summary>
    /// In file order: tag, clock, frame time, width, height, flags, pointer x and y, touches, empty
    /// text's length prefix, keys; 39 bytes in all.
    /// </summary>
    private const int MinFrameBytes = 1 + 8 + 4 + 4 + 4 + 1 + 4 + 4 + 4 + 1 + 4;

    /// <summary>
    /// Reads and checks a whole file; throws <see cref="ReplayException"/> with a one-line reason.
    /// Every value is checked against what the game can record, so what plays is what a run could
    /// have been; anything from the file that a message shows is escaped.
    /// </summary>
    public static (ReplayHeader Header, List<ReplayFrame> Frames) Read(string path)
    {
        string shown = PrintableText.Escape(path);
        byte[] bytes;
        // A null result becomes a FileNotFoundException, which is an IOException, so a missing
        // file leaves through the same catch as a failed read.
        try
        {
            // The player's own argument: a link is theirs to give, but not a FIFO, a device or a huge file.
            bytes = SafeFiles.ReadAll(path, ReplayLimits.MaxFileBytes, followLink: true)
                ?? throw new FileNotFoundException("no such file", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot read the replay {shown}: {PrintableText.Escape(e.Message)}");
        }
        // The length test comes first because the slices here and below would throw on anything
        // shorter than 8 + 32 = 40 bytes.
        if (bytes.Length < Magic.Length + HashLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"{shown} is not a replay file");
        // The hash covers the magic too, so the body keeps it and the reader skips it afterwards.
        var body = bytes.AsSpan(0, bytes.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength)))
            throw new ReplayException($"{shown} is damaged or was cut short (its checksum does not match)");
        // Field readers throw FormatException, which the catch wraps with the file's name. The
        // version and build refusals are already ReplayExceptions and pass through unchanged.
        try
        {
            var r = new ReplayReader(body[Magic.Length..]);
            int version = r.ReadInt32();
            if (version != Version) throw new ReplayException($"{shown} has replay format {version}; this build reads format {Version}");
            string build = r.ReadString("the build", ReplayLimits.MaxBuildBytes);
            if (build != BuildIdentity.Current)
                throw new ReplayException($"{shown} was recorded by another build ({PrintableText.Escape(build)}; this is {BuildIdentity.Current})");
            var header = ReadHeader(ref r, build);
            // Only a starting capacity: 3,900 bytes left suggest 100 frames. The cap of 1,048,576
            // limits the up-front allocation, and the list still grows past it.
            var frames = new List<ReplayFrame>(Math.Min(r.Remaining / MinFrameBytes, 1 << 20));
            while (true)
            {
                // Without an end tag the loop still stops, since reading past the last byte
                // throws.
                byte tag = r.ReadByte();
                if (tag == EndTag) break;
                if (tag != FrameTag) throw new FormatException($"unknown record {tag} after frame {frames.Count}");
                frames.Add(ReadFrame(ref r, frames.Count + 1));
            }
            int count = r.ReadInt32();
            if (count != frames.Count) throw new FormatException($"the end record counts {count} frames, the file holds {frames.Count}");
            if (r.Remaining != 0) throw new FormatException($"{r.Remaining} bytes follow the end record");
            return (header, frames);
        }
        catch (FormatException e)
        {
            throw new ReplayException($"{shown} is damaged ({PrintableText.Escape(e.Message)})");
        }
    }

    /// <summary>
    /// Continues just after the build, which Read has consumed. The reader is passed by ref because
    /// it is a struct: a copy would leave the caller's position behind.
    /// </summary>
    private static ReplayHeader ReadHeader(ref ReplayReader r, string build)
    {
        int seed = r.ReadInt32();
        bool hasCohort = r.ReadBoolean("whether there is a cohort");
        // Read even when the flag is false, to keep the position right; the text is then dropped
        // for null.
        string cohort = r.ReadString("the cohort", ReplayLimits.MaxCohortBytes);
        string scene = r.ReadString("the scene", ReplayLimits.MaxSceneBytes);
        bool windowed = r.ReadBoolean("whether it ran in a window");
        bool bot = r.ReadBoolean("whether the bot played");
        string botModel = r.ReadString("the bot model", ReplayLimits.MaxBotModelBytes);
        bool noAds = r.ReadBoolean("whether adverts were off");
        long launch = CheckClock(r.ReadInt64(), "the launch clock");
        var rows = new List<KeyValuePair<string, SettingsEntry>>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // The count is read once, when the loop starts, and refused if it cannot fit: 10 values
        // need at least 30 bytes left.
        for (int i = r.ReadCount("stored values", ReplayLimits.MaxStoredValues, MinStoredValueBytes); i > 0; i--)
        {
            string key = r.ReadString("a stored key", ReplayLimits.MaxKeyBytes);
            if (key.Length == 0 || key.Any(char.IsControl)) throw new FormatException($"the stored key {key} is not a key the game writes");
            if (!keys.Add(key)) throw new FormatException($"the stored key {key} comes twice");
            var kind = (SettingsKind)r.ReadByte();
            var entry = kind switch
            {
                SettingsKind.Int => SettingsEntry.OfInt(r.ReadInt32()),
                SettingsKind.Float => SettingsEntry.OfFloat(r.ReadSingle()),
                SettingsKind.Text => SettingsEntry.OfText(r.ReadString("a stored text", ReplayLimits.MaxStoredTextBytes)),
                _ => throw new FormatException($"unknown kind of stored value {(int)kind}"),
            };
            rows.Add(new(key, entry));
        }
        var files = new List<KeyValuePair<string, byte[]>>();
        // No more entries than SteeringFiles has; with repeats refused below, each known name
        // appears at most once.
        for (int i = r.ReadCount("files", SteeringFiles.Count, MinFileBytes); i > 0; i--)
        {
            string name = r.ReadString("a file name", ReplayLimits.MaxKeyBytes);
            // Only the names a recording writes; a file naming anything else is not ours to follow.
            int known = SteeringFiles.Select(f => f.Name).ToList().IndexOf(name);
            if (known < 0) throw new FormatException($"the replay names an unexpected file {name}");
            if (files.Any(f => f.Key == name)) throw new FormatException($"the file {name} comes twice");
            // The index found for the name picks that file's own size limit.
            files.Add(new(name, r.ReadBlock("the file " + name, SteeringFiles[known].MaxBytes)));
        }
        return new ReplayHeader
        {
            Build = build, Seed = seed, Cohort = hasCohort ? cohort : null, Scene = scene, Windowed = windowed,
            Bot = bot, BotModel = botModel, NoAds = noAds, LaunchTicks = launch,
            StoredValues = rows, Files = files,
        };
    }

    /// <summary>
    /// The number counts from 1 and serves only the error messages.
    /// </summary>
    private static ReplayFrame ReadFrame(ref ReplayReader r, int number)
    {
        long ticks = CheckClock(r.ReadInt64(), $"the clock of frame {number}");
        float dt = r.ReadSingle();
        // NaN is neither below zero nor above the limit, so the finite test has to be explicit.
        if (!float.IsFinite(dt) || dt < 0f || dt > ReplayLimits.MaxFrameSeconds)
            throw new FormatException($"frame {number} lasts {dt} s, outside 0 to {ReplayLimits.MaxFrameSeconds}");
        int width = r.ReadInt32();
        int height = r.ReadInt32();
        if (width is < 1 or > ReplayLimits.MaxScreenSide || height is < 1 or > ReplayLimits.MaxScreenSide)
            throw new FormatException($"frame {number} has a {width}x{height} window, outside 1 to {ReplayLimits.MaxScreenSide} a side");
        var flags = (FrameFlags)r.ReadByte();
        // Any bit outside the known 31 is refused: 33 leaves 32 after the mask.
        if ((flags & ~KnownFrameFlags) != 0) throw new FormatException($"frame {number} has unknown input flags {(int)flags}");
        float x = r.ReadSingle();
        float y = r.ReadSingle();
        if (!InPointerRange(x) || !InPointerRange(y)) throw new FormatException($"frame {number} has the pointer at {x}, {y}");
        int touches = r.ReadInt32();
        if (touches is < 0 or > ReplayLimits.MaxTouches) throw new FormatException($"frame {number} has {touches} touches");
        string typed = r.ReadString($"the text typed in frame {number}", ReplayLimits.MaxTypedBytes);
        var keys = (GameKeys)r.ReadInt32();
        if ((keys & ~KnownKeys) != 0) throw new FormatException($"frame {number} presses unknown keys {(int)keys}");
        // Arguments go by position, and several neighbours share a type, so a swapped pair would
        // still compile.
        return new ReplayFrame(ticks, dt, width, height, flags.HasFlag(FrameFlags.PointerPressed), x, y, touches,
            flags.HasFlag(FrameFlags.IsMouse), typed, flags.HasFlag(FrameFlags.Backspace), flags.HasFlag(FrameFlags.Enter),
            flags.HasFlag(FrameFlags.Escape), keys);
    }

    /// <summary>
    /// The limit applies on both sides of zero: 4 × 16384 = 65536, inclusive.
    /// </summary>
    private static bool InPointerRange(float v) => float.IsFinite(v) && Math.Abs(v) <= ReplayLimits.MaxPointerDistance;

    /// <summary>
    /// Hands the ticks back unchanged when within the limits, both ends included, so callers can
    /// check while reading.
    /// </summary>
    private static long CheckClock(long ticks, string what) =>
        ticks >= ReplayLimits.MinClockTicks && ticks <= ReplayLimits.MaxClockTicks
            ? ticks
            : throw new FormatException($"{what} ({ticks} ticks) is not a date the game can read");
}
