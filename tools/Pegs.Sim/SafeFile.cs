using System.Text;

namespace Pegs.Sim;

/// <summary>
/// Reads the files of a run folder that may have come from anywhere: only a plain file is opened (a
/// link, a FIFO or a device is refused, so a merge never blocks on a pipe or reads /dev/zero), and
/// only up to a size cap, so a file of a few gigabytes is refused, not read. .NET cannot tell a FIFO
/// from an empty file before opening it, so an empty file is refused too: the tool never writes one.
/// </summary>
public static class SafeFile
{
    public static FileStream OpenRegular(string path)
    {
        string? problem = NotPlain(path);
        if (problem != null) throw new SimException(problem);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The whole file as UTF-8, or null with <paramref name="problem"/> set.</summary>
    public static string? ReadText(string path, long maxBytes, out string? problem)
    {
        problem = NotPlain(path);
        if (problem != null) return null;
        long length = new FileInfo(path).Length;
        if (length > maxBytes)
        {
            problem = $"{path} is {length:N0} bytes, more than the {maxBytes:N0} a simulator run writes there";
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[maxBytes + 1];
        int total = 0, read;
        while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0) total += read;
        if (total > maxBytes)
        {
            problem = $"{path} grew past {maxBytes:N0} bytes while being read";
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, total);
        }
        catch (DecoderFallbackException)
        {
            problem = $"{path} is not UTF-8 text";
            return null;
        }
    }

    private static string? NotPlain(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? $"{path} is a folder, not a file" : $"{path} is missing";
        if (info.LinkTarget != null) return $"{path} is a link; a run folder holds plain files only";
        if (info.Length == 0) return $"{path} is empty or not a plain file";
        return null;
    }
}
