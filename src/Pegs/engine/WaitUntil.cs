namespace Pegs.Engine;

/// <summary>Yielded by a routine: resume in the first frame (from the next one on) in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
