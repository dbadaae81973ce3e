/*
 * Pins the exact text of event names, whose number order differs: a move gives value then peg, a
 * merge gives peg then value.
 */
using Pegs.Rules;

namespace Pegs.Tests.Rules;

public sealed class EventNamesTests
{
    [Theory]
    [InlineData(3, 0, "Move_3_0")]
    [InlineData(11, 3, "Move_11_3")]
    [InlineData(1000, 1, "Move_1000_1")]
    public void Move_joins_value_then_peg(int value, int peg, string name) =>
        Assert.Equal(name, EventNames.Move(value, peg));

    [Theory]
    [InlineData(0, 5, "Merge_0_5")]
    [InlineData(2, 10, "Merge_2_10")]
    public void Merge_joins_peg_then_value(int peg, int value, string name) =>
        Assert.Equal(name, EventNames.Merge(peg, value));
}
