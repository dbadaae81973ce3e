using Pegs.Engine;

namespace Pegs.UI;


public sealed class TinySettingsGDPRButton : Component
{
    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => Platform.Current.Sdk.ShowConsentSettings(null);
}
