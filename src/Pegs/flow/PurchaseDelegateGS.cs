using Pegs.Engine;

namespace Pegs.Flow;

/// <summary>The game sells nothing yet; the SDK still wants somewhere to report purchases.</summary>
public class PurchaseDelegateGS : IPurchaseCallbacks
{
    public void OnInitSuccess() { }
    public void OnInitFailure(string error) { }
    public void OnPurchaseComplete(string productId) { }
    public void OnPurchaseFailed(string productId, string error) { }
}
