using Pegs.Engine;

namespace Pegs.Services;

/// <summary>The four purchase callbacks handed to the publisher SDK.</summary>
public interface IPurchaseCallbacks
{
    void OnInitializeSuccess();
    void OnInitializeFailure(int reasonCode);
    void OnPurchaseComplete(string productId);
    void OnPurchaseFailure(string productId, int reasonCode);
}
