using Pegs.Engine;

namespace Pegs.Services;

/// <summary>The three kinds of value the settings store holds; the names are those kept on disk.</summary>
public enum SettingsKind
{
    Int,
    Float,
    Text,
}
