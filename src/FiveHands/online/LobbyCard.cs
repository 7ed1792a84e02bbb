/*
 * Builds the node tree of one lobby player card and hands back references to the parts that
 * change. Build attaches the tree to the parent with an empty avatar and blank texts, then wraps
 * it through the private constructor, so a card's nodes exist before its properties can be read.
 * The caller fills those nodes in afterwards, and AvatarPicture turns an avatar number into a
 * picture, or null when the number is out of range.
 */
using System.Numerics;
using FiveHands.Content;
using FiveHands.Platform.Engine;
using FiveHands.Progress;
using FiveHands.Ui;

namespace FiveHands.Online;

/// <summary>A player's card on the lobby screens: avatar, name, level and a chips amount.</summary>
public sealed class LobbyCard
{
    public const float Width = 400f, Height = 450f;

    private LobbyCard(UiNode card, ImageNode avatar, TextNode name, UiNode levelPanel, TextNode level, UiNode amountPanel, TextNode amount)
    {
        Card = card;
        Avatar = avatar;
        Name = name;
        LevelPanel = levelPanel;
        Level = level;
        AmountPanel = amountPanel;
        Amount = amount;
    }

    public UiNode Card { get; }
    public ImageNode Avatar { get; }
    public TextNode Name { get; }
    public UiNode LevelPanel { get; }
    public TextNode Level { get; }
    public UiNode AmountPanel { get; }
    public TextNode Amount { get; }

    /// <summary>A card under <paramref name="parent"/>, drawn at <paramref name="scale"/> of its natural size, with the chips picture given.</summary>
    public static LobbyCard Build(UiNode parent, string name, string chipPicture, float scale = 1f)
    {
        var card = parent.AddChild(new ImageNode(name, UiKit.Pic(PictureIds.PanelDark, 128, 128)) { RaycastTarget = false });
        card.SizeDelta = new Vector2(Width, Height);
        // Scaling the transform rather than the size carries the children along, so their sizes
        // and offsets below stay in unscaled units: at 0.5 the 400 by 450 card covers 200 by 225.
        card.LocalScale = new Vector3(scale, scale, 1f);
        var avatar = card.AddChild(UiKit.Image("Avatar", null, new Vector2(200f, 200f), new Vector2(0f, 95f)));
        var label = card.AddChild(UiKit.Label("Name", "", 38f, new Vector2(380f, 54f), new Vector2(0f, -40f)));
        // The level text hangs under this panel, so moving or hiding the panel takes the text with
        // it.
        var levelPanel = card.AddChild(new RectNode("panel_Level", new Color4(0.36f, 0.3f, 0.72f, 0.9f)) { RaycastTarget = false, CornerRadius = 20f });
        levelPanel.Place(new Vector2(0.5f), new Vector2(0f, -95f), new Vector2(170f, 46f));
        var level = levelPanel.AddChild(UiKit.Label("Level", "", 28f, new Vector2(170f, 44f)));
        var amountPanel = card.AddChild(new RectNode("panel_EntryFee", new Color4(0f, 0f, 0f, 0.4f)) { RaycastTarget = false, CornerRadius = 26f });
        amountPanel.Place(new Vector2(0.5f), new Vector2(0f, -165f), new Vector2(260f, 62f));
        amountPanel.AddChild(UiKit.Image("Chip", UiKit.Pic(chipPicture, 128, 128), new Vector2(46f, 46f), new Vector2(-96f, 0f)));
        // With both centred on their offsets, the chip spans -119 to -73 and this label -73 to
        // 117, so widening either makes them overlap.
        var amount = amountPanel.AddChild(UiKit.Label("EntryFee", "", 36f, new Vector2(190f, 56f), new Vector2(22f, 0f), UiKit.Gold));
        return new LobbyCard(card, avatar, label, levelPanel, level, amountPanel, amount);
    }

    /// <summary>The large picture of an avatar number, or none for a number outside the record's avatars.</summary>
    public static Picture? AvatarPicture(IPlayerRecord data, int index) =>
        index >= 0 && index < data.TotalAvatarCount() ? data.GetPlayerLargeAvatar(index) : null;
}
