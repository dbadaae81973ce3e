using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// A stand-in screen with a title, a few lines and one or two buttons: the consent banner and
/// settings, the rating prompt, restore purchases and the leaderboard. The layer fills it for
/// each kind; the switch shows only on the consent settings.
/// </summary>
public sealed class MessageCard : StandInCard
{
    public UIText titleOutput = null!;
    public UIText bodyOutput = null!;
    public UIButton primaryButton = null!;
    public UIText primaryLabel = null!;
    public UIButton secondaryButton = null!;
    public UIText secondaryLabel = null!;
    public UIToggle eventsToggle = null!;
    /// <summary>How far each of two buttons sits from the middle; a lone button stands in the middle.</summary>
    public float buttonSpread;

    private Action? _onPrimary;
    private Action? _onSecondary;

    public override void Start()
    {
        primaryButton.AddClickHandler(() => Answer(_onPrimary));
        secondaryButton.AddClickHandler(() => Answer(_onSecondary));
        // The switch is honoured the moment it flips, not when the card closes.
        eventsToggle.AddValueChangedHandler(on =>
        {
            if (Request?.Consent is { } consent) consent.EventsEnabled = on;
        });
    }

    /// <summary>Fills the card; a null <paramref name="secondary"/> text leaves one button.</summary>
    public void Fill(string title, string body, string primary, Action? onPrimary, string? secondary = null, Action? onSecondary = null, bool showSwitch = false)
    {
        titleOutput.text = title;
        bodyOutput.text = body;
        primaryLabel.text = primary;
        _onPrimary = onPrimary;
        secondaryButton.Node.SetActive(secondary != null);
        var primaryElement = primaryButton.GetComponent<UIElement>();
        if (primaryElement != null) primaryElement.anchoredPosition = primaryElement.anchoredPosition with { X = secondary != null ? buttonSpread : 0f };
        secondaryLabel.text = secondary ?? "";
        _onSecondary = onSecondary;
        eventsToggle.Node.SetActive(showSwitch);
    }

    protected override void OnOpened(OverlayRequest request)
    {
        // Set quietly first: showing the current answer must not count as the player answering.
        if (request.Consent is { } consent) eventsToggle.isOn = consent.EventsEnabled;
    }

    private void Answer(Action? action)
    {
        action?.Invoke();
        Dismiss();
    }
}
