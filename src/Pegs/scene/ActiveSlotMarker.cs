using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

namespace Pegs.SceneSetup;

/// <summary>
/// A rim of the game's blue round the active ring's slot: of the two rings at the bottom, this is
/// the one to drag. It goes while the ring is held. It holds still, so a board left alone is not
/// drawn again.
/// </summary>
public sealed class ActiveSlotMarker : Component
{
    public WorldImage image = null!;

    public override void Update()
    {
        bool show = !TorusLine.torusIsLifted;
        if (image.Enabled != show) image.Enabled = show;
    }
}
