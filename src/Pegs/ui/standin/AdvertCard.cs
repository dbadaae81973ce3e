using System.Globalization;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// Stands in for an advert: there is no advert network on the desktop. It counts down and then
/// closes by itself; a rewarded video counts as watched only when the count reaches 0, so its close
/// button (and Esc) report it as not watched. An interstitial counts as shown either way.
/// </summary>
public sealed class AdvertCard : StandInCard
{
    public const float Seconds = 3f;
    public const string TitleText = "Advert (stand-in)";
    public const string RewardedText = "Rewarded video";
    public const string InterstitialText = "Full-screen advert";

    public UIText kindOutput = null!;
    public UIText countdownOutput = null!;
    public UIButton closeButton = null!;

    private float _remaining;

    protected override bool DismissOutcome => Request?.Kind != OverlayKind.RewardedVideo;

    public override void Start() => closeButton.AddClickHandler(Dismiss);

    protected override void OnOpened(OverlayRequest request)
    {
        _remaining = Seconds;
        kindOutput.text = request.Kind == OverlayKind.RewardedVideo ? RewardedText : InterstitialText;
        ShowCountdown();
    }

    public override void Update()
    {
        if (!IsOpen) return;
        _remaining -= DeltaTime;
        if (_remaining <= 0f) Close(true);
        else ShowCountdown();
    }

    private void ShowCountdown() =>
        countdownOutput.text = ((int)MathF.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture);
}
