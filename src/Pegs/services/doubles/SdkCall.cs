using Pegs.Engine;

namespace Pegs.Services;

/// <summary>One call made to a publisher SDK: its operation name and arguments (callbacks left out).</summary>
public sealed record SdkCall(string Name, params object?[] Args)
{
    public override string ToString() => Args.Length == 0 ? Name : Name + "(" + string.Join(", ", Args) + ")";
}
