using Pegs.Engine;

namespace Pegs.Services;

/// <summary>An error log that keeps its messages, for tests.</summary>
public sealed class RecordingErrorLog : IErrorLog
{
    public List<string> Messages { get; } = [];

    public void Error(string message) => Messages.Add(message);
}
