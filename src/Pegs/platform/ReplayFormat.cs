/*
 * Defines the byte layout of a replay in both directions. ReplayWriter writes the magic, version,
 * tags, frame count and hash itself and calls WriteHeader and WriteFrame for the contents between
 * them, while Read takes a finished file apart again. Read checks the magic, then the hash, then
 * the version and the build, and only then collects frames until the end tag. Nothing in the file
 * names its fields, so each write method and its private read counterpart must list the same
 * fields in the same order and with the same widths.
 */
using System.Security.Cryptography;
using System.Text;

namespace Pegs.Engine;

/// <summary>
/// The replay file's layout, little-endian: magic, format version, header, frame records each after
/// a tag byte, an end tag with the frame count, then the SHA-256 of all the bytes before it.
/// </summary>
public static class ReplayFormat
{
    public static readonly byte[] Magic = "PEGSRPL\n"u8.ToArray();
    public const int Version = 1;
    /// <summary>
    /// Typed as byte so that BinaryWriter picks its one-byte overload, which matches the ReadByte
    /// in the frame loop.
    /// </summary>
    public const byte FrameTag = 1;
    public const byte EndTag = 0;
    private const int HashLength = 32;

    /// <summary>
    /// These values are stored in the file as one byte, so renumbering them changes the format.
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
        // The flag keeps a null cohort apart from an empty one. The string follows in both cases,
        // so the reader can read it unconditionally.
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
            // The kind goes before the value because the reader needs it to choose which type to
            // read next.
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
            // Raw bytes carry no length of their own, unlike the strings, which BinaryWriter
            // prefixes with theirs.
            w.Write(bytes.Length);
            w.Write(bytes);
        }
    }

    /// <summary>
    /// Writes only the fields; the caller puts FrameTag in front, as ReplayWriter.Append does.
    /// </summary>
    public static void WriteFrame(BinaryWriter w, in ReplayFrame f)
    {
        w.Write(f.ClockTicks);
        w.Write(f.FrameTime);
        w.Write(f.ScreenWidth);
        w.Write(f.ScreenHeight);
        // Packs five booleans into one byte: a pressed mouse pointer with Enter gives 1 + 2 + 8 =
        // 11.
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

    /// <summary>Reads and checks a whole file; throws <see cref="ReplayException"/> with a one-line reason.</summary>
    public static (ReplayHeader Header, List<ReplayFrame> Frames) Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot read the replay {path}: {e.Message}");
        }
        // The length test comes first, so the slices here and below stay in range: 8 bytes of
        // magic and 32 of hash make 40 the shortest length let through.
        if (bytes.Length < Magic.Length + HashLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"{path} is not a replay file");
        var body = bytes.AsSpan(0, bytes.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength)))
            throw new ReplayException($"{path} is damaged or was cut short (its checksum does not match)");
        try
        {
            // The reader sees only what lies between magic and hash. In a file of 100 bytes the
            // body is 68 and this stream 60, so a read that runs on hits the end of the stream
            // instead of taking hash bytes for data.
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, body.Length - Magic.Length), Encoding.UTF8);
            // Read before the header, because the header's layout is only known for this version.
            int version = r.ReadInt32();
            if (version != Version) throw new ReplayException($"{path} has replay format {version}; this build reads format {Version}");
            var header = ReadHeader(r);
            if (header.Build != BuildIdentity.Current)
                throw new ReplayException($"{path} was recorded by another build ({header.Build}; this is {BuildIdentity.Current})");
            var frames = new List<ReplayFrame>();
            while (true)
            {
                byte tag = r.ReadByte();
                if (tag == EndTag) break;
                if (tag != FrameTag) throw new ReplayException($"{path} is damaged (unknown record {tag})");
                frames.Add(ReadFrame(r));
            }
            // The end tag is followed by the number of frames written, which must equal the number
            // read.
            if (r.ReadInt32() != frames.Count) throw new ReplayException($"{path} is damaged (frame count does not match)");
            return (header, frames);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            throw new ReplayException($"{path} is damaged ({e.Message})");
        }
    }

    private static ReplayHeader ReadHeader(BinaryReader r)
    {
        string build = r.ReadString();
        int seed = r.ReadInt32();
        bool hasCohort = r.ReadBoolean();
        string cohort = r.ReadString();
        string scene = r.ReadString();
        bool windowed = r.ReadBoolean();
        bool bot = r.ReadBoolean();
        string botModel = r.ReadString();
        bool noAds = r.ReadBoolean();
        long launch = r.ReadInt64();
        var rows = new List<KeyValuePair<string, SettingsEntry>>();
        // The count is read once, as the loop starts; zero leaves the list empty.
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            string key = r.ReadString();
            var kind = (SettingsKind)r.ReadByte();
            var entry = kind switch
            {
                SettingsKind.Int => SettingsEntry.OfInt(r.ReadInt32()),
                SettingsKind.Float => SettingsEntry.OfFloat(r.ReadSingle()),
                SettingsKind.Text => SettingsEntry.OfText(r.ReadString()),
                _ => throw new FormatException($"unknown kind of stored value {(int)kind}"),
            };
            rows.Add(new(key, entry));
        }
        var files = new List<KeyValuePair<string, byte[]>>();
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            string name = r.ReadString();
            int length = r.ReadInt32();
            if (length < 0) throw new FormatException("negative file length");
            files.Add(new(name, r.ReadBytes(length)));
        }
        return new ReplayHeader
        {
            Build = build, Seed = seed, Cohort = hasCohort ? cohort : null, Scene = scene, Windowed = windowed,
            Bot = bot, BotModel = botModel, NoAds = noAds, LaunchTicks = launch,
            StoredValues = rows, Files = files,
        };
    }

    /// <summary>
    /// Reads into locals first, because the file order differs from the constructor's: the flags
    /// come as one byte ahead of the pointer position and are spread over five arguments.
    /// </summary>
    private static ReplayFrame ReadFrame(BinaryReader r)
    {
        long ticks = r.ReadInt64();
        float dt = r.ReadSingle();
        int width = r.ReadInt32();
        int height = r.ReadInt32();
        var flags = (FrameFlags)r.ReadByte();
        float x = r.ReadSingle();
        float y = r.ReadSingle();
        int touches = r.ReadInt32();
        string typed = r.ReadString();
        var keys = (GameKeys)r.ReadInt32();
        return new ReplayFrame(ticks, dt, width, height, flags.HasFlag(FrameFlags.PointerPressed), x, y, touches,
            flags.HasFlag(FrameFlags.IsMouse), typed, flags.HasFlag(FrameFlags.Backspace), flags.HasFlag(FrameFlags.Enter),
            flags.HasFlag(FrameFlags.Escape), keys);
    }
}
