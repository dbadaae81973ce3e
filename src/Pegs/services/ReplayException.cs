using Pegs.Engine;

namespace Pegs.Services;

/// <summary>A replay file that cannot be played: damaged, cut short, or from another build. The message is one line.</summary>
public sealed class ReplayException(string message) : Exception(message);
