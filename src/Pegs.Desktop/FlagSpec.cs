namespace Pegs.Desktop;

/// <summary>
/// One flag the host reads: its name, the placeholder of its value (null for a switch; "[MODEL]"
/// style for an optional one), the heading <c>--help</c> shows it under and its one line of help.
/// </summary>
public sealed record FlagSpec(string Name, string? Value, FlagGroup Group, string Help)
{
    public bool TakesValue => Value != null;

    /// <summary>True for a value that may be left out ("--bot" alone plays the simple rule).</summary>
    public bool ValueIsOptional => Value is ['[', ..];
}
