/*
 * Decodes a screenshot into four bytes per pixel and measures how pictures or colours differ. Load
 * walks the chunks, joins and inflates the compressed data, then passes each row to Unfilter
 * together with the decoded row above it, so rows have to be handled from the top down. The
 * indexer and ChangedShare read the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pegs.Tests.Desktop;

/// <summary>
/// Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced. Rows are kept
/// top first, as in the file.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel in column <paramref name="x"/> and row <paramref name="y"/> (row 0 at the top).</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, column 3 of row 2 starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>
    /// How alike a drawn pixel is to a colour in hue, whatever the lighting: the cosine between the
    /// two RGB directions (1 for the same hue, 0 for black or unrelated).
    /// </summary>
    public static double Similarity(System.Numerics.Vector4 colour, byte r, byte g, byte b)
    {
        double dot = colour.X * r + colour.Y * g + colour.Z * b;
        double n1 = Math.Sqrt(colour.X * colour.X + colour.Y * colour.Y + colour.Z * colour.Z);
        double n2 = Math.Sqrt((double)r * r + g * g + b * b);
        // Black has no direction; answering 0 avoids a division by zero, which would give NaN.
        return n1 == 0 || n2 == 0 ? 0 : dot / (n1 * n2);
    }

    /// <summary>
    /// The share of pixels whose colour differs between two pictures of one size by more than
    /// <paramref name="tolerance"/> in some channel.
    /// </summary>
    public static double ChangedShare(PngImage a, PngImage b, int tolerance)
    {
        // Pictures of different sizes count as wholly changed, which also keeps the loop inside
        // both arrays.
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int changed = 0;
        for (int i = 0; i < a._rgba.Length; i += 4)
        {
            // The largest channel difference decides, and alpha is left out. From (10, 20, 30) to
            // (12, 20, 25) it is 5, which counts at tolerance 4 but not at 5.
            int d = Math.Max(Math.Abs(a._rgba[i] - b._rgba[i]), Math.Max(Math.Abs(a._rgba[i + 1] - b._rgba[i + 1]), Math.Abs(a._rgba[i + 2] - b._rgba[i + 2])));
            if (d > tolerance) changed++;
        }
        return (double)changed / (a.Width * a.Height);
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // A PNG may split its compressed stream over several IDAT chunks, so the pieces are joined
        // before inflating.
        using var idat = new MemoryStream();
        int pos = Signature.Length;
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colorType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}.");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve bytes surround the data: four of length, four of type and four of checksum,
            // which is passed over unread.
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException($"{path} has no header.");

        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * channels;
        // A filter byte precedes the pixels of each row, hence stride + 1: an RGB picture 10 wide
        // and 5 high needs 31 * 5 = 155 bytes.
        if (raw.Length < (stride + 1) * height) throw new InvalidDataException($"{path} is cut short.");

        var rgba = new byte[width * height * 4];
        // Still all zeros for the first row, as the filters expect where there is no row above.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, current, 0, stride);
            Unfilter(filter, current, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                rgba[o] = current[s];
                rgba[o + 1] = current[s + 1];
                rgba[o + 2] = current[s + 2];
                rgba[o + 3] = channels == 4 ? current[s + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place from left to right, because the byte one pixel back must already be
    /// decoded when it is used. Neighbours left of the first pixel count as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            // The cast keeps the low byte, so sums wrap as the format requires: 200 + 100 becomes
            // 44.
            row[i] = (byte)(row[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
