/*
 * Hands a click to the SDK, which shows its consent settings.
 */
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;


public sealed class TinySettingsGDPRButton : ButtonHandler
{
    public override void HandleClick() => this.Services().Sdk.ShowConsentSettings(null);
}
