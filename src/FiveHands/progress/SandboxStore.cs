/*
 * Simulates purchases by asking the player in a dialog and reporting the answer through events.
 * InitiatePurchase either fails at once or opens the dialog, whose buttons call Answer; that
 * closes it and raises the completed or failed event. A completed purchase stays in the pending
 * set until ConfirmPendingPurchase removes it. Events are raised synchronously inside these calls,
 * so listeners must subscribe before a purchase starts.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>
/// The desktop's store: a confirmation dialog with the configured price, and no money moves.
/// Confirming completes the purchase, cancelling fails it as a store reports a cancelled
/// purchase; <see cref="Unavailable"/> makes every purchase fail as an unreachable store would.
/// </summary>
public sealed class SandboxStore : Node, IStoreService
{
    public const string CancelledReason = "UserCancelled", UnavailableReason = "PurchasingUnavailable", UnknownReason = "ProductUnavailable";

    private readonly IAudioManager _audio;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds ids, not purchases: buying the same product twice before it is confirmed leaves one
    /// entry, and one confirmation clears it.
    /// </summary>
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    /// <summary>
    /// Made by the first purchase that gets as far as a dialog, then reused for later ones.
    /// </summary>
    private CanvasNode? _canvas;

    public SandboxStore(IAudioManager audio) : base(nameof(SandboxStore))
    {
        _audio = audio;
        // Products and SandboxPrices are matched by position, so a new product needs its price at
        // the same index.
        for (int i = 0; i < ShopCatalogue.Products.Count; i++)
            _products[ShopCatalogue.Products[i]] = new StoreProduct(ShopCatalogue.Products[i], ShopCatalogue.SandboxCurrency, ShopCatalogue.SandboxPrices[i]);
    }

    /// <summary>When set, purchases fail at once with <see cref="UnavailableReason"/>.</summary>
    public bool Unavailable { get; set; }

    /// <summary>The dialog now asking, if any.</summary>
    public UiNode? Dialog { get; private set; }

    public event Action<string>? PurchaseCompleted;
    public event Action<string, string>? PurchaseFailed;

    public StoreProduct? Product(string _id) => _products.GetValueOrDefault(_id);

    public void InitiatePurchase(string _id)
    {
        if (Unavailable) { PurchaseFailed?.Invoke(_id, UnavailableReason); return; }
        if (Product(_id) is not { } product) { PurchaseFailed?.Invoke(_id, UnknownReason); return; }
        // One question at a time: the new request fails and the open dialog stays as it is, still
        // waiting for its own answer.
        if (Dialog is not null) { PurchaseFailed?.Invoke(_id, "ExistingPurchasePending"); return; }
        _canvas ??= AddChild(new CanvasNode("SandboxStoreCanvas") { SortingOrder = 60 });
        Dialog = _canvas.AddChild(BuildDialog(product));
    }

    /// <summary>The player's answer in the dialog.</summary>
    public void Answer(bool buy)
    {
        if (Dialog is null) return;
        // The id is read from the dialog before it is destroyed. Dialog is cleared before any
        // event goes out, so a listener can start another purchase from its handler without being
        // told one is already open.
        string id = Dialog.Tag;
        Dialog.Destroy();
        Dialog = null;
        if (!buy) { PurchaseFailed?.Invoke(id, CancelledReason); return; }
        // Added before the event, so a listener that confirms inside its handler finds the entry
        // to remove; the other order would leave it pending afterwards.
        _pending.Add(id);
        PurchaseCompleted?.Invoke(id);
    }

    public void ConfirmPendingPurchase(string _id) => _pending.Remove(_id);

    /// <summary>Purchases delivered but not yet confirmed.</summary>
    public IReadOnlyCollection<string> Pending => _pending;

    private UiNode BuildDialog(StoreProduct product)
    {
        // The tag carries the product id to Answer, which has no other record of what was asked.
        var root = new UiNode("SandboxStoreDialog") { Tag = product.Id };
        root.Stretch();
        var back = UiKit.Dialog(root, new Vector2(720f, 460f), light: true);
        back.AddChild(UiKit.Label("Title", "Confirm Purchase", 44f, new Vector2(640f, 60f), new Vector2(0f, 165f), Color4.FromBytes(120, 60, 20)));
        back.AddChild(UiKit.Label("txt_Product", Describe(product.Id), 34f, new Vector2(640f, 50f), new Vector2(0f, 85f), Color4.FromBytes(60, 50, 80)));
        back.AddChild(UiKit.Label("txt_Price", IAPManager.PriceText(product), 52f, new Vector2(640f, 64f), new Vector2(0f, 20f), Color4.FromBytes(40, 120, 60)));
        var note = back.AddChild(UiKit.Label("txt_Sandbox", "Sandbox store: no money moves.", 26f, new Vector2(640f, 40f), new Vector2(0f, -45f), Color4.FromBytes(110, 100, 120)));
        note.Wrap = true;
        var buy = back.AddChild(UiKit.TextButton("btn_Buy", PictureIds.ButtonGreen, "Buy", new Vector2(250f, 86f), new Vector2(-140f, -145f), 34f));
        buy.OnClick += () => { _audio.Play_ButtonSound(); Answer(true); };
        var cancel = back.AddChild(UiKit.TextButton("btn_Cancel", PictureIds.ButtonGrey, "Cancel", new Vector2(250f, 86f), new Vector2(140f, -145f), 34f));
        cancel.OnClick += () => { _audio.Play_ButtonSound(); Answer(false); };
        return root;
    }

    private static string Describe(string id)
    {
        // The position in the catalogue picks the amount. Indexes 0 to 3 are normal chips and read
        // entries 1 to 4 of their table; from index 4 on they are friends chips, so index 4 reads
        // entry 1 of the other table. Reordering the products therefore changes the amounts
        // described. An id not in the list is shown as it is.
        int index = ShopCatalogue.Products.ToList().IndexOf(id);
        if (index < 0) return id;
        bool friends = index >= 4;
        int amount = friends ? ShopCatalogue.FriendsChipsValue[index - 3] : ShopCatalogue.NormalChipsValue[index + 1];
        return amount.ToString("N0", CultureInfo.InvariantCulture) + (friends ? " friends chips" : " chips");
    }
}
