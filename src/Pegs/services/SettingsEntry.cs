using Pegs.Engine;

namespace Pegs.Services;

/// <summary>One stored value with its kind. Equal entries mean an unchanged value.</summary>
public readonly record struct SettingsEntry(SettingsKind Kind, int IntValue, float FloatValue, string? TextValue)
{
    public static SettingsEntry OfInt(int value) => new(SettingsKind.Int, value, 0f, null);

    public static SettingsEntry OfFloat(float value) => new(SettingsKind.Float, 0, value, null);

    public static SettingsEntry OfText(string value) => new(SettingsKind.Text, 0, 0f, value);

    /// <summary>Same kind and same value. Floats compare by bits, so a NaN written twice is unchanged
    /// and 0 and -0 are different values; texts compare ordinally.</summary>
    public bool SameAs(SettingsEntry other) => Kind == other.Kind && Kind switch
    {
        SettingsKind.Int => IntValue == other.IntValue,
        SettingsKind.Float => BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue),
        _ => string.Equals(TextValue, other.TextValue, StringComparison.Ordinal),
    };
}
