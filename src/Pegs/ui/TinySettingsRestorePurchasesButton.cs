using Pegs.Engine;

namespace Pegs.UI;


/// <summary>Asks the store to restore purchases; the purchase callbacks handle whatever comes back.</summary>
public sealed class TinySettingsRestorePurchasesButton : Component
{
    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => Platform.Current.Sdk.RestorePurchases();
}
