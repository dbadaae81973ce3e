namespace Pegs.Engine;

/// <summary>The four purchase callbacks handed to the publisher SDK.</summary>
public interface IPurchaseCallbacks
{
    void OnInitSuccess();
    void OnInitFailure(string error);
    void OnPurchaseComplete(string productId);
    void OnPurchaseFailed(string productId, string error);
}
