namespace Pegs.Sim;

/// <summary>A run that cannot go on (bad input, a worker that died); its message is the one line the tool prints.</summary>
public sealed class SimException(string message) : Exception(message)
{
    /// <summary>Input the tool refuses (a parameter, a damaged or foreign shard): exit code 2, not 1.</summary>
    public bool IsBadInput { get; private init; }

    public static SimException BadInput(string message) => new(message) { IsBadInput = true };
}
