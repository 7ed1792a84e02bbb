namespace FiveHands.Platform;

/// <summary>One consumable product as the store lists it.</summary>
public sealed record StoreProduct(string Id, string IsoCurrencyCode, string LocalizedPriceString);

/// <summary>
/// The in-app purchase store for consumable products. Answers come back through the events, on
/// the main thread; a purchase is finished with <see cref="ConfirmPendingPurchase"/> once paid out.
/// </summary>
public interface IStoreService
{
    /// <summary>The product with that identifier, or null when the store does not list it.</summary>
    StoreProduct? Product(string _id);

    /// <summary>Starts buying a product; one of the two events follows.</summary>
    void InitiatePurchase(string _id);

    /// <summary>Tells the store the purchase was delivered, so the consumable can be bought again.</summary>
    void ConfirmPendingPurchase(string _id);

    event Action<string>? PurchaseCompleted;

    /// <summary>The product and why it failed (cancelled by the player, unavailable, ...).</summary>
    event Action<string, string>? PurchaseFailed;
}
