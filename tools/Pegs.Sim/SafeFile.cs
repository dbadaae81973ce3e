using System.Text;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Sim;

/// <summary>
/// Reads the files of a run folder that may have come from anywhere, through the game's own
/// <see cref="SafeFiles"/>: only a plain file (a link, a FIFO or a device is refused, so a merge never
/// blocks on a pipe or reads /dev/zero), and only up to a size cap, so a file of gigabytes is refused
/// unread. Every failure comes back as one line for the refusal.
/// </summary>
public static class SafeFile
{
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            var bytes = SafeFiles.ReadAll(path, maxBytes);
            if (bytes == null) problem = $"{PrintableText.Escape(path)} is missing";
            return bytes;
        }
        catch (FileTooLargeException)
        {
            problem = $"{PrintableText.Escape(path)} is larger than the {maxBytes:N0} bytes a simulator run writes there";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.ReplaceLineEndings(" ");
        }
        return null;
    }

    /// <summary>Strict UTF-8: a file with bytes that are not text is refused, not read with stand-in characters.</summary>
    public static string? Text(byte[] bytes, string path, out string? problem)
    {
        problem = null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = $"{PrintableText.Escape(path)} is not UTF-8 text";
            return null;
        }
    }
}
