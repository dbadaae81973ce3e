using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>A part that a <see cref="Pool"/> lends out and takes back once it has finished.</summary>
public abstract class IPoolable : Component
{
    /// <summary>True once the part has finished and may go back to the pool.</summary>
    public abstract bool CanRemove();
}
