using Pegs.Platform;

namespace Pegs.UI;

using Platform = Pegs.Platform.Platform;

public sealed class TinySettingsGDPRButton : Component
{
    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => Platform.Current.Sdk.ShowConsentSettings(null);
}
