namespace Pegs.Sim;

/// <summary>A run that cannot go on (bad input, a worker that died); its message is the one line the tool prints.</summary>
public sealed class SimException(string message) : Exception(message);
