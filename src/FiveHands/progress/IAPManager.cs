using System.Globalization;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;

namespace FiveHands.Progress;

/// <summary>
/// The purchase adapter over the store: prices by product index, buying, and delivering a
/// completed purchase to the chips shop by its product identifier. Lives for the whole run.
/// </summary>
public sealed class IAPManager : Node
{
    /// <summary>This app's IAPManager.</summary>
    public static IAPManager? Instance => InstanceRegistry.Current.Get<IAPManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    /// <summary>The store listing's product identifiers by product index.</summary>
    public static readonly IReadOnlyList<string> Products = ShopCatalogue.Products;

    private readonly IStoreService _store;
    private readonly GameApp _app;

    public IAPManager(IStoreService store, GameApp app) : base(nameof(IAPManager))
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _app = app;
        _store.PurchaseCompleted += OnPurchaseCompleted;
        _store.PurchaseFailed += OnPurchaseFailed;
        _instances.Set(this);
    }

    public IStoreService Store => _store;

    protected override void OnDestroyed()
    {
        _store.PurchaseCompleted -= OnPurchaseCompleted;
        _store.PurchaseFailed -= OnPurchaseFailed;
        _instances.Clear(this);
    }

    /// <summary>The price of product <paramref name="_id"/> as the store reports it: currency symbol, then the localized price.</summary>
    public string GetLocalizedPricing(int _id) =>
        _id >= 0 && _id < Products.Count && _store.Product(Products[_id]) is { } p ? PriceText(p) : "";

    public static string PriceText(StoreProduct p) => CurrencySymbol(p.IsoCurrencyCode) + p.LocalizedPriceString;

    private static string CurrencySymbol(string iso) => iso switch
    {
        "USD" => "$",
        "EUR" => "€",
        "GBP" => "£",
        "JPY" => "¥",
        _ => iso + " ",
    };

    public void BuyConsumable(int index)
    {
        if (index < 0 || index >= Products.Count)
        {
            _app.Log.Error("BuyConsumable: no product " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _store.InitiatePurchase(Products[index]);
    }

    private void OnPurchaseCompleted(string id)
    {
        int index = -1;
        for (int i = 0; i < Products.Count; i++)
            if (string.Equals(Products[i], id, StringComparison.Ordinal)) { index = i; break; }
        if (index < 0)
        {
            _app.Log.Warn("Purchase of an unknown product, nothing paid: " + id);
        }
        else if (index <= 3) ChipsShopUI.NormalChipsPurchaseComplete(_app.Context, index);
        else ChipsShopUI.FriendsChipsPurchaseComplete(_app.Context, index);
        _store.ConfirmPendingPurchase(id);
        if (index >= 0) _app.Log.Fact("Purchase delivered: " + id);
    }

    private void OnPurchaseFailed(string id, string reason)
    {
        _app.Log.Info($"Purchase of {id} failed: {reason}");
        if (reason == SandboxStore.CancelledReason) return;
        _app.Context.Screens?.ui_NotEnoughChips?.ShowPanel(PurchaseFailedMessage, false);
    }

    /// <summary>Said when a purchase fails for any reason but the player's own cancel.</summary>
    public const string PurchaseFailedMessage = "The purchase did not go through. Nothing was charged.";
}
