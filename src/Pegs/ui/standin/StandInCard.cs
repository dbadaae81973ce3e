using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// A stand-in screen that covers the whole window while it is up. Its veil takes every touch, so
/// nothing under it can be pressed; it completes its request once, when it closes.
/// </summary>
public abstract class StandInCard : Component
{
    /// <summary>The full-screen veil with the card on it; shown only while a request is open.</summary>
    public Node panel = null!;
    public StandInLayer layer = null!;

    private OverlayRequest? _request;

    public bool IsOpen => _request != null;

    protected OverlayRequest? Request => _request;

    /// <summary>What closing by Esc reports: the same as the card's own close button.</summary>
    protected virtual bool DismissOutcome => true;

    /// <summary>Shows the card for <paramref name="request"/>; a request still open on it ends as dismissed.</summary>
    public void Open(OverlayRequest request)
    {
        _request?.Complete(DismissOutcome);
        _request = request;
        panel.SetActive(true);
        // Over the other cards: the one asked for last is the one the player sees.
        Node.SetAsLastSibling();
        layer.Opened(this);
        OnOpened(request);
    }

    protected virtual void OnOpened(OverlayRequest request) { }

    public void Dismiss() => Close(DismissOutcome);

    protected void Close(bool outcome)
    {
        var request = _request;
        if (request == null) return;
        _request = null;
        panel.SetActive(false);
        layer.Closed(this);
        request.Complete(outcome);
    }

    public override void OnDestroy()
    {
        // The scene is going away (a reload): nobody can finish what this card showed.
        if (_request == null) return;
        bool outcome = DismissOutcome;
        var request = _request;
        _request = null;
        request.Complete(outcome);
    }
}
