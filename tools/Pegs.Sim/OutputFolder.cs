namespace Pegs.Sim;

/// <summary>
/// Puts a run's files in place whole or not at all. They are written into a fresh folder beside the
/// output folder; only when every file is there does it take the output folder's name (one rename).
/// An output folder that already holds files (a run written again over its last output) keeps them
/// until the new files are moved over them one by one, the digest last, so a merge never takes a
/// half-replaced folder for a good one. A run that fails leaves nothing but what was there before.
/// </summary>
public static class OutputFolder
{
    public static void WriteWhole(string folder, Action<string> writeFiles)
    {
        string full = Path.GetFullPath(folder);
        string parent = Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar)) ?? full;
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, $".{Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar))}.writing-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            writeFiles(staging);
            if (!Directory.Exists(full))
            {
                Directory.Move(staging, full);
                return;
            }
            File.Delete(Path.Combine(full, OutputDigest.FileName));
            var files = Directory.GetFiles(staging).OrderBy(f => Path.GetFileName(f) == OutputDigest.FileName ? 1 : 0).ToList();
            foreach (var file in files) File.Move(file, Path.Combine(full, Path.GetFileName(file)), overwrite: true);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }
}
