/*
 * Draws one avatar of the shop and, while that avatar is locked, offers to unlock it for a sponsor
 * card. The constructor only builds the nodes; SetMyPanel must then give the panel its avatar,
 * since the picture, the lock state and the index sent with the ad request come from there. A
 * click only starts the ad: the lock marks go when UpdateThisPanel is called from outside.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Shell;
using FiveHands.Ui;

namespace FiveHands.Progress;

/// <summary>One avatar in the shop: its picture, and while locked a lock and the unlock-by-sponsor-card button.</summary>
public sealed class AvatarPanelUI : UiNode
{
    private readonly ScreenContext _context;

    public int myIndex;
    public ImageNode img_Icon;
    public UiNode[] panel_Lock;
    public TextNode txt_Price;
    public MenuButton btn_Unlock;

    public AvatarPanelUI(ScreenContext context) : base(nameof(AvatarPanelUI))
    {
        _context = context;
        SizeDelta = new Vector2(150f, 190f);
        AddChild(new ImageNode("Back", UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = false }).Stretch();
        img_Icon = AddChild(UiKit.Image("img_Icon", null, new Vector2(110f, 110f), new Vector2(0f, 25f)));
        var shade = AddChild(new RectNode("LockShade", new Color4(0f, 0f, 0f, 0.5f)) { RaycastTarget = false, CornerRadius = 24f });
        shade.Stretch(6f);
        var padlock = AddChild(UiKit.Image("Lock", UiKit.Pic(PictureIds.Lock, 96, 96), new Vector2(56f, 56f), new Vector2(0f, 25f)));
        btn_Unlock = AddChild(UiKit.TextButton("btn_Unlock", PictureIds.ButtonOrange, "      Unlock", new Vector2(136f, 50f), new Vector2(0f, -62f), 22f));
        btn_Unlock.AddChild(UiKit.Image("Video", UiKit.Pic(PictureIds.IconVideo, IconArt.Size, IconArt.Size), new Vector2(30f, 30f), new Vector2(-42f, 2f)));
        btn_Unlock.OnClick += OnClick_Unlock;
        txt_Price = AddChild(UiKit.Label("txt_Price", "", 20f, new Vector2(140f, 24f), new Vector2(0f, -90f), UiKit.Muted));
        // These nodes are shown and hidden together. The button is among them, so an unlocked
        // avatar has nothing to click.
        panel_Lock = [shade, padlock, btn_Unlock];
    }

    public void SetMyPanel(int _myIndex)
    {
        myIndex = _myIndex;
        img_Icon.Picture = _context.Data.GetPlayerAvatar(_myIndex);
        bool locked = !_context.Data.GetAvatarUnlockStatus(_myIndex);
        foreach (UiNode mark in panel_Lock) mark.SetActive(locked);
    }

    /// <summary>
    /// Hides the marks without reading the unlock state, so the caller must know that the avatar is
    /// unlocked.
    /// </summary>
    public void UpdateThisPanel()
    {
        foreach (UiNode mark in panel_Lock) mark.SetActive(false);
    }

    /// <summary>Asks for a ready sponsor card first: without one the player is told so, and when the next one comes.</summary>
    public void OnClick_Unlock()
    {
        _context.Effects.Play_ButtonSound();
        if (!_context.Ads.IsRewardAdReady())
        {
            _context.Screens?.ShowMessage(AdsManager.NotReadyMessage(_context.Ads), false);
            return;
        }
        // The second argument carries the avatar's index here, where the chips tab passes an
        // amount of chips.
        _context.Ads.SetAndShowRewardAd(RewardTypes.Avatar, myIndex, false);
    }
}
