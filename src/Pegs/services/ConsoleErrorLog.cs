using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Writes errors to standard error, one line each.</summary>
public sealed class ConsoleErrorLog : IErrorLog
{
    public const string Prefix = "Pegs error: ";

    public void Error(string message) => Console.Error.WriteLine(Prefix + message);
}
