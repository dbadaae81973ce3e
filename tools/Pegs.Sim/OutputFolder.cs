using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Sim;

/// <summary>
/// A run's output folder, held for the whole run with the game's data-folder lock, so two runs (or a
/// run and a merge) never write one folder at once. The files are written into a fresh folder beside
/// it and moved in only once every one is written, the digest last, so a merge never takes a
/// half-written folder for a good one. A run that fails leaves the folder as it was, and removes it
/// again when the run made it.
/// </summary>
public sealed class OutputFolder : IDisposable
{
    private readonly DataFolderLock _lock;
    private readonly bool _made;
    private bool _written;

    public string Folder { get; }

    private OutputFolder(string folder, DataFolderLock held, bool made)
    {
        Folder = folder;
        _lock = held;
        _made = made;
    }

    /// <summary>Takes the folder (making it if missing); one line and exit 1 when another run has it.</summary>
    public static OutputFolder Claim(string folder)
    {
        string full = Path.GetFullPath(folder);
        bool made = !Directory.Exists(full);
        Directory.CreateDirectory(full);
        try
        {
            return new OutputFolder(full, DataFolderLock.Acquire(full), made);
        }
        catch (DataFolderInUseException e)
        {
            if (made) TryRemoveEmpty(full);
            throw new SimException($"the output folder {PrintableText.Escape(full)} is in use by another run{(e.HolderProcessId is int pid ? $" (process {pid})" : "")}");
        }
    }

    public void WriteWhole(Action<string> writeFiles)
    {
        string parent = Path.GetDirectoryName(Folder)!;
        string staging = Path.Combine(parent, $".{Path.GetFileName(Folder)}.writing-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            writeFiles(staging);
            File.Delete(Path.Combine(Folder, OutputDigest.FileName));
            var files = Directory.GetFiles(staging).OrderBy(f => Path.GetFileName(f) == OutputDigest.FileName ? 1 : 0).ToList();
            foreach (var file in files) File.Move(file, Path.Combine(Folder, Path.GetFileName(file)), overwrite: true);
            _written = true;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    public void Dispose()
    {
        _lock.Dispose();
        if (_made && !_written) TryRemoveEmpty(Folder);
    }

    private static void TryRemoveEmpty(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (IOException) { }
    }
}
