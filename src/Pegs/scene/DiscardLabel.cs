using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Names the discard peg on the ground in front of it, so a new player knows what the small peg is
/// for. The peg's countdown takes the same spot while it runs, so the name steps aside for it.
/// </summary>
public sealed class DiscardLabel : Component
{
    public const string Text = "discard";

    public Node label = null!;
    public Node countdown = null!;

    public override void LateUpdate()
    {
        bool show = !countdown.ActiveSelf;
        if (label.ActiveSelf != show) label.SetActive(show);
    }
}
