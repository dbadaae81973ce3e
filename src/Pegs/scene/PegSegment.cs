using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>Marks the root of one column segment; the peg places and colours it.</summary>
public sealed class PegSegment : Component
{
}
