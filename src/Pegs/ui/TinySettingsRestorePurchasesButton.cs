using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;


/// <summary>Asks the store to restore purchases; the purchase callbacks handle whatever comes back.</summary>
public sealed class TinySettingsRestorePurchasesButton : ButtonHandler
{
    public override void HandleClick() => this.Services().Sdk.RestorePurchases();
}
