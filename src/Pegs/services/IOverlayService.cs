using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Where the stand-in SDK and leaderboard show their screens. The host provides it (the desktop
/// draws cards; a run with no window shows nothing), so the game never asks which SDK it runs on.
/// </summary>
public interface IOverlayService
{
    /// <summary>Shows the request, or completes it at once when there is nothing to show it on.</summary>
    void Show(OverlayRequest request);

    /// <summary>Closes the topmost card the player could close, as its close button would; false when none is up.</summary>
    bool CloseTopmost();

    /// <summary>True while a card that takes the whole screen is up.</summary>
    bool IsCardShown { get; }
}
