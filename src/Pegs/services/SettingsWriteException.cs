using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Raised by a settings store that refuses a write.</summary>
public sealed class SettingsWriteException(string message, Exception? inner = null) : Exception(message, inner);
