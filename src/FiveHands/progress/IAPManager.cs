using System.Globalization;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The purchase adapter over the store: prices by product index, buying, and paying a
/// completed purchase into the record by its product identifier, with the shop's sound and the
/// header's burst. Lives for the whole run.
/// </summary>
public sealed class IAPManager : Node, IPurchases
{
    /// <summary>This app's IAPManager.</summary>
    public static IAPManager? Instance => InstanceRegistry.Current.Get<IAPManager>();

    private readonly InstanceRegistry _instances = InstanceRegistry.Current;

    /// <summary>The store listing's product identifiers by product index.</summary>
    public static readonly IReadOnlyList<string> Products = ShopCatalogue.Products;

    private readonly IStoreService _store;
    private readonly IScreenContextSource _app;

    public IAPManager(IStoreService store, IScreenContextSource app) : base(nameof(IAPManager))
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
            Log.Error("BuyConsumable: no product " + index.ToString(CultureInfo.InvariantCulture));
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
            Log.Warn("Purchase of an unknown product, nothing paid: " + id);
        }
        else if (index <= 3) NormalChipsPurchaseComplete(index);
        else FriendsChipsPurchaseComplete(index);
        _store.ConfirmPendingPurchase(id);
        if (index >= 0) Log.Fact("Purchase delivered: " + id);
    }

    private ScreenContext Context => _app.Context;
    private ILog Log => Context.Log;

    /// <summary>Pays a bought normal pack (product 0 to 3 pays normal entry index + 1).</summary>
    private void NormalChipsPurchaseComplete(int _index)
    {
        Context.Engine.Instances.Get<ShopUI>()?.Play_PurchaseCompletedSound();
        Context.Screens?.PlayChipsBurst(true);
        int amount = ShopCatalogue.NormalChipsValue[_index + 1];
        Context.Data.ChipsUpdated(amount, true);
        Context.Screens?.ShowMessage(ChipsShopUI.PurchaseDoneMessage(amount, "chips", Context.Data.chips), false);
    }

    /// <summary>Pays a bought friends pack (product 4 to 7 pays friends entry index − 3).</summary>
    private void FriendsChipsPurchaseComplete(int _index)
    {
        Context.Engine.Instances.Get<ShopUI>()?.Play_PurchaseCompletedSound();
        Log.Info("INDEX: 1" + _index.ToString(CultureInfo.InvariantCulture));
        Log.Info("INDEX: 2" + (_index - 4).ToString(CultureInfo.InvariantCulture));
        Context.Screens?.PlayChipsBurst(false);
        int amount = ShopCatalogue.FriendsChipsValue[_index - 4 + 1];
        Context.Data.FriendsChipsUpdated(amount, true);
        Context.Screens?.ShowMessage(ChipsShopUI.PurchaseDoneMessage(amount, "friends chips", Context.Data.chipsFriends), false);
    }

    private void OnPurchaseFailed(string id, string reason)
    {
        Log.Info($"Purchase of {id} failed: {reason}");
        if (reason == SandboxStore.CancelledReason) return;
        Context.Screens?.ShowMessage(PurchaseFailedMessage, false);
    }

    /// <summary>Said when a purchase fails for any reason but the player's own cancel.</summary>
    public const string PurchaseFailedMessage = "The purchase did not go through. Nothing was charged.";
}
