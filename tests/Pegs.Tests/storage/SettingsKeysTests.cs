/*
 * Pins the settings key of a peg as "Torus_n" plus the index in plain, unpadded decimal digits,
 * and the ArgumentOutOfRangeException for a negative index.
 */
using Pegs.Storage;

namespace Pegs.Tests.Storage;

public sealed class SettingsKeysTests
{
    [Theory]
    [InlineData(0, "Torus_n0")]
    [InlineData(3, "Torus_n3")]
    [InlineData(10, "Torus_n10")]
    public void Peg_keys_are_the_prefix_and_the_plain_decimal_index(int index, string key) =>
        Assert.Equal(key, SettingsKeys.TorusKey(index));

    [Fact]
    public void Negative_peg_index_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SettingsKeys.TorusKey(-1));
}
