using System.Globalization;
using Pegs.Engine;

namespace Pegs.UI;


/// <summary>
/// On the desktop there is no advert network: this full-screen card stands in for a rewarded video
/// so the revive can be tried by hand. It counts down and then reports the video as watched; its
/// close button reports it as not watched. Every other request completes at once, as it would with
/// no overlay at all.
/// </summary>
public sealed class AdStandInOverlay : Component
{
    public const float VideoSeconds = 3f;
    public const string TitleText = "Advert (stand-in)";

    public Node panel = null!;
    public UIText countdownOutput = null!;
    public UIButton closeButton = null!;

    private AdRequest? _request;
    private float _remaining;
    private bool _destroyed;

    public bool IsShowing => _request != null;

    public override void Start() => closeButton.AddClickHandler(HandleCloseClick);

    /// <summary>Takes one request of the local publisher SDK.</summary>
    public void Present(AdRequest request)
    {
        if (request.Kind != AdKind.RewardedVideo || _destroyed)
        {
            // A cross-promotion has nothing to show here, so it fails; the rest count as shown.
            request.Complete(request.Kind != AdKind.CrossPromo && request.Kind != AdKind.RewardedVideo);
            return;
        }
        // One video at a time: a new one ends the one before, unwatched.
        _request?.Complete(false);
        _request = request;
        _remaining = VideoSeconds;
        panel.SetActive(true);
        ShowCountdown();
    }

    public override void Update()
    {
        if (_request == null) return;
        _remaining -= DeltaTime;
        if (_remaining <= 0f) Finish(true);
        else ShowCountdown();
    }

    public void HandleCloseClick()
    {
        if (_request != null) Finish(false);
    }

    private void ShowCountdown() =>
        countdownOutput.text = ((int)MathF.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture);

    private void Finish(bool watched)
    {
        var request = _request;
        _request = null;
        panel.SetActive(false);
        request?.Complete(watched);
    }

    public override void OnDestroy()
    {
        // The scene is going away (a reload): nobody can watch the rest, and the SDK must not keep
        // handing requests to a card that is no longer drawn.
        _destroyed = true;
        var request = _request;
        _request = null;
        request?.Complete(false);
        if (Platform.Current.Sdk is LocalPublisherSdk local && local.Presenter == Present) local.Presenter = null;
    }
}
