/*
 * Offers chips in two rows of cards, one for normal and one for friends chips; card 0 of each row
 * is earned with a sponsor card and the others are bought. Row builds the nodes and records them
 * in _layout, whose order both the constructor and Layout rely on. Amounts and prices are written
 * at the first showing, while the balances are compared with the player's data on each update.
 * Clicks only start an ad or a purchase, and the balance shown follows once the data changes.
 */
using System.Globalization;
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>The shop's chips tab: a free pack for a sponsor card and four packs for sale, of normal and of friends chips.</summary>
public sealed class ChipsShopUI : UiNode
{
    private const float CardW = 200f, CardH = 250f, TitleHeight = 44f;

    private readonly ScreenContext _context;
    private bool _filled;

    public int[] all_NormalChipsValue = ShopCatalogue.NormalChipsValue.ToArray();
    public TextNode[] all_txt_NomalChipsValue;
    /// <summary>
    /// Entry 0 stays null, since the free card has a fixed button caption and no price; readers
    /// must check for it.
    /// </summary>
    public TextNode?[] all_txt_NormalChipsPrices;
    public int[] all_FriendsChipsValue = ShopCatalogue.FriendsChipsValue.ToArray();
    public TextNode[] all_txt_FriendsChipsValue;
    public TextNode?[] all_txt_FriendsChipsPrices;

    public ChipsShopUI(ScreenContext context) : base(nameof(ChipsShopUI))
    {
        _context = context;
        Stretch();
        (all_txt_NomalChipsValue, all_txt_NormalChipsPrices) = Row("Normal", "Chips", PictureIds.ChipNormal, all_NormalChipsValue.Length, 150f, true);
        (all_txt_FriendsChipsValue, all_txt_FriendsChipsPrices) = Row("Friends", "Friends Chips", PictureIds.ChipFriends, all_FriendsChipsValue.Length, -180f, false);
        // The casts and indexes depend on the building order: a title, its cards, then the next
        // title. With 5 normal amounts the second title is at index 6.
        txt_NormalBalance = (TextNode)_layout[0];
        txt_FriendsBalance = (TextNode)_layout[all_NormalChipsValue.Length + 1];
    }

    /// <summary>The two list titles, which also show what the player holds of each kind.</summary>
    public TextNode txt_NormalBalance, txt_FriendsBalance;

    /// <summary>
    /// The balances last written to the titles, so that text is formatted only after a change. Null
    /// differs from any balance and forces a rewrite, which Layout uses when the line break in the
    /// titles has to change.
    /// </summary>
    private (int Normal, int Friends)? _shownBalances;

    // The header is hidden under the shop, so the shop says what the player has.
    protected override void Update(float dt)
    {
        var balances = (_context.Data.chips, _context.Data.chipsFriends);
        if (_shownBalances == balances) return;
        _shownBalances = balances;
        UtilityManager format = UtilityManager.Instance;
        // A tall window is too narrow for title and balance on one line.
        string between = _tall ? "\n" : "  -  ";
        txt_NormalBalance.Text = "Chips" + between + "you have " + format.FormatPlayerChipsValue(balances.chips);
        txt_FriendsBalance.Text = "Friends Chips (for private rooms)" + between + "you have " + format.FormatPlayerChipsValue(balances.chipsFriends);
    }

    private bool _tall;

    protected override void OnShown()
    {
        if (_filled) return;
        _filled = true;
        IPurchases? iap = _context.Purchases;
        for (int i = 0; i < all_NormalChipsValue.Length; i++)
        {
            all_txt_NomalChipsValue[i].Text = Plain(all_NormalChipsValue[i]);
            // The free card is no product, so the numbers are shifted by one: card 1 is product 0.
            // Without a purchase service the label stays empty.
            if (i >= 1 && all_txt_NormalChipsPrices[i] is { } price) price.Text = iap?.GetLocalizedPricing(i - 1) ?? "";
        }
        for (int i = 0; i < all_FriendsChipsValue.Length; i++)
        {
            all_txt_FriendsChipsValue[i].Text = Plain(all_FriendsChipsValue[i]);
            // Friends packs follow the normal ones in the product numbering: card 1 is product 1 +
            // 3 = 4. The fixed 3 holds only while there are four normal packs.
            if (i >= 1 && all_txt_FriendsChipsPrices[i] is { } price) price.Text = iap?.GetLocalizedPricing(i + 3) ?? "";
        }
    }

    public void OnClick_FreeChips(bool _isNormal)
    {
        _context.Effects.Play_ButtonSound();
        // Entry 0 of each list is the free pack; its amount and kind travel with the ad request.
        int amount = _isNormal ? all_NormalChipsValue[0] : all_FriendsChipsValue[0];
        if (_context.Ads.IsRewardAdReady()) _context.Ads.SetAndShowRewardAd(RewardTypes.FreeChips, amount, _isNormal);
        else _context.Screens?.ShowMessage(AdsManager.NotReadyMessage(_context.Ads), false);
    }

    /// <summary>A pack's button: buys product <paramref name="_index"/>.</summary>
    public void OnClick_Chips(int _index)
    {
        _context.Effects.Play_ButtonSound();
        // The index is a product number as set in Row, not a card's place in its row.
        _context.Purchases?.BuyConsumable(_index);
    }

    /// <summary>What the player is told once a pack is paid: what came and what the balance is now.</summary>
    public static string PurchaseDoneMessage(int _amount, string _kind, int _balance) =>
        $"Thank you! {Plain(_amount)} {_kind} were added. You now have {UtilityManager.Instance.FormatPlayerChipsValue(_balance)} {_kind}.";

    // Titles and cards in building order: title, its cards, the next title, its cards.
    private readonly List<UiNode> _layout = new();

    /// <summary>The height the tab needs in the tall layout.</summary>
    public const float TallHeight = 1240f;

    /// <summary>Five cards a row on a wide window; on a tall one three and two, so each card can be bigger.</summary>
    public void Layout(bool tall)
    {
        int perRow = tall ? 3 : 5;
        // y is a cursor that moves down the tab: it stands at a title's centre, then at the centre
        // of that list's first row of cards.
        float y = tall ? TallHeight / 2f - 30f : 300f;
        if (_tall != tall) _shownBalances = null;
        _tall = tall;
        int index = 0;
        // index runs on through both lists, in step with the order in which Row filled _layout.
        foreach (int count in new[] { all_NormalChipsValue.Length, all_FriendsChipsValue.Length })
        {
            UiNode title = _layout[index++];
            title.AnchoredPosition = new Vector2(0f, y);
            title.SizeDelta = tall ? new Vector2(3f * CardW + 2f * 20f, TitleHeight * 2f) : new Vector2(1000f, TitleHeight);
            // From the title down to the cards: on a wide window 300 - 30 - 125 = 145. The tall
            // title is two lines high and takes 22 more.
            y -= 30f + CardH / 2f + (tall ? TitleHeight / 2f : 0f);
            for (int i = 0; i < count; i++)
            {
                int row = i / perRow, col = i % perRow;
                // Counts the cards of this row, so that a short last row is centred by itself: 5
                // cards at 3 a row leave 2, placed at x = -110 and 110.
                int inRow = Math.Min(perRow, count - row * perRow);
                _layout[index++].AnchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * (CardW + 20f), y - row * (CardH + 20f));
            }
            int rows = (count + perRow - 1) / perRow;
            // Passes any further rows, the lower half of the last card and a gap of 50, which
            // brings y to the next title: with one row, 145 - 125 - 50 = -30.
            y -= (rows - 1) * (CardH + 20f) + CardH / 2f + 50f;
        }
    }

    /// <summary>
    /// Builds one title with its cards and returns the value and price labels, which stay empty
    /// until OnShown fills them. Here y is the centre of the cards, with the title 150 above; these
    /// are single-row places that Layout replaces.
    /// </summary>
    private (TextNode[], TextNode?[]) Row(string name, string caption, string chip, int count, float y, bool normal)
    {
        var values = new TextNode[count];
        var prices = new TextNode?[count];
        _layout.Add(AddChild(UiKit.Label(name + "Title", caption, 34f, new Vector2(1000f, TitleHeight), new Vector2(0f, y + 150f), UiKit.Gold)));
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) * 0.5f) * (CardW + 20f);
            var card = AddChild(new ImageNode($"{name}Entry{i}", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = false });
            card.Place(new Vector2(0.5f), new Vector2(x, y), new Vector2(CardW, CardH));
            _layout.Add(card);
            // The first matching case wins: card 0 shows the single chip, friends packs share one
            // stack, and normal packs grow from small (1) over medium (2 and 3) to large (4 and
            // up).
            string stack = i == 0 ? chip : !normal ? PictureIds.ChipStackFriends : i < 2 ? PictureIds.ChipStackSmall : i < 4 ? PictureIds.ChipStackMedium : PictureIds.ChipStackLarge;
            card.AddChild(UiKit.Image("Icon", UiKit.Pic(stack, 128, 128), new Vector2(96f, 96f), new Vector2(0f, 50f)));
            values[i] = card.AddChild(UiKit.Label("txt_Value", "", 32f, new Vector2(190f, 40f), new Vector2(0f, -22f), UiKit.Cream));
            MenuButton button;
            if (i == 0)
            {
                button = card.AddChild(UiKit.TextButton("btn_Free", PictureIds.ButtonGreen, "      FREE", new Vector2(170f, 64f), new Vector2(0f, -85f), 26f));
                button.AddChild(UiKit.Image("Video", UiKit.Pic(PictureIds.IconVideo, IconArt.Size, IconArt.Size), new Vector2(40f, 40f), new Vector2(-45f, 2f)));
                bool isNormal = normal;
                button.OnClick += () => OnClick_FreeChips(isNormal);
            }
            else
            {
                button = card.AddChild(UiKit.TextButton("btn_Pack", PictureIds.ButtonBlue, "", new Vector2(170f, 64f), new Vector2(0f, -85f), 28f));
                // The button's own caption serves as the price label, so the button must have a
                // child named Label.
                prices[i] = (TextNode)button.Find("Label")!;
                prices[i]!.Name = "txt_Price";
                // Must match the numbering OnShown reads prices with, or a card would show one
                // product's price and buy another. Declared inside the loop, so each click handler
                // keeps its own number.
                int product = normal ? i - 1 : i + 3;
                button.OnClick += () => OnClick_Chips(product);
            }
        }
        return (values, prices);
    }

    private static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);
}
