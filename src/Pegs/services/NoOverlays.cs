using Pegs.Engine;

namespace Pegs.Services;

/// <summary>No screen to show anything on (a run without a window): every request completes at once.</summary>
public sealed class NoOverlays : IOverlayService
{
    public static readonly NoOverlays Instance = new();

    public void Show(OverlayRequest request) => request.CompleteUnshown();

    public bool CloseTopmost() => false;

    public bool IsCardShown => false;
}
