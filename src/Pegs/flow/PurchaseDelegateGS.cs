using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Flow;

/// <summary>The game sells nothing yet; the SDK still wants somewhere to report purchases.</summary>
public class PurchaseDelegateGS : IPurchaseCallbacks
{
    public void OnInitializeSuccess() { }
    public void OnInitializeFailure(int reasonCode) { }
    public void OnPurchaseComplete(string productId) { }
    public void OnPurchaseFailure(string productId, int reasonCode) { }
}
