using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Another process holds the lock of a data folder; the message is one line naming the folder and, when known, that process.</summary>
public sealed class DataFolderInUseException(string folder, int? holderProcessId)
    : IOException("the data folder " + PrintableText.Escape(folder) + " is in use by another game"
        + (holderProcessId is int pid ? " (process " + pid + ")" : "") + "; only one game at a time can play on it")
{
    public string Folder { get; } = folder;

    /// <summary>The process that holds the folder, as it wrote itself into the lock file; null when unknown.</summary>
    public int? HolderProcessId { get; } = holderProcessId;
}
