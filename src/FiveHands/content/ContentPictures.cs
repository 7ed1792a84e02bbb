/*
 * Yields the recipes for the generated pictures: an id, a pixel size, a delegate that draws the
 * picture and, for some, slice insets. Enumerating calls none of the drawing methods; that work is
 * done when a delegate is invoked. Numbered families come from loops, pictures that differ by a
 * few values from small tables, and the rest from single lines. The stated size has to agree with
 * what the delegate draws, so both mostly rely on the same constants of the art classes. Adding a
 * picture takes an id and an entry here.
 */
namespace FiveHands.Content;

/// <summary>The recipe list behind <see cref="PictureLibrary"/>: every id of <see cref="PictureIds"/> once.</summary>
public static class ContentPictures
{
    /// <summary>
    /// An iterator, so nothing runs until the caller enumerates, and a second enumeration builds
    /// new recipe objects. The order is fixed, but ids, not positions, identify the pictures.
    /// </summary>
    public static IEnumerable<PictureRecipe> Recipes()
    {
        for (int i = 0; i < PictureIds.CardCount; i++)
        {
            // A for loop has one variable for its whole run, and the lambda keeps the variable,
            // not its value. Without this copy, delegates invoked after the loop would see i equal
            // to CardCount, one past the last card, and would draw the wrong face.
            int card = i;
            yield return new(PictureIds.CardFace(card), CardArt.Width, CardArt.Height, () => CardArt.Face(card, fourColour: false));
        }
        // Both colourings get ids of their own, so showing the other one means asking for another
        // id; the card numbers run the same in both families.
        for (int i = 0; i < PictureIds.CardCount; i++)
        {
            int card = i;
            yield return new(PictureIds.CardFaceFourColour(card), CardArt.Width, CardArt.Height, () => CardArt.Face(card, fourColour: true));
        }
        yield return new(PictureIds.CardBack, CardArt.Width, CardArt.Height, CardArt.Back);
        yield return new(PictureIds.CardSlot, CardArt.Width, CardArt.Height, () => TitleArt.Slot(discard: false));
        yield return new(PictureIds.DiscardSlot, CardArt.Width, CardArt.Height, () => TitleArt.Slot(discard: true));
        yield return new(PictureIds.Logo, TitleArt.LogoWidth, TitleArt.LogoHeight, TitleArt.Logo);
        for (int i = 0; i < PictureIds.TableCount; i++)
        {
            // One copy serves three lambdas: table, carpet and icon with the same number belong
            // together, so t = 1 yields Table(1), Carpet(1) and TableIcon(1) in a row.
            int t = i;
            yield return new(PictureIds.Table(t), TableArt.TableWidth, TableArt.TableHeight, () => TableArt.Table(t));
            yield return new(PictureIds.Carpet(t), TableArt.CarpetWidth, TableArt.CarpetHeight, () => TableArt.Carpet(t));
            yield return new(PictureIds.TableIcon(t), TableArt.IconSize, TableArt.IconSize, () => TableArt.Icon(t));
        }
        for (int i = 0; i < PictureIds.AvatarCount; i++)
        {
            int a = i;
            yield return new(PictureIds.Avatar(a), AvatarArt.SmallSize, AvatarArt.SmallSize, () => AvatarArt.Draw(a, AvatarArt.SmallSize));
            yield return new(PictureIds.AvatarLarge(a), AvatarArt.LargeSize, AvatarArt.LargeSize, () => AvatarArt.Draw(a, AvatarArt.LargeSize));
        }

        yield return new(PictureIds.ChipNormal, UiArt.ChipSize, UiArt.ChipSize, () => UiArt.Chip(friends: false));
        yield return new(PictureIds.ChipFriends, UiArt.ChipSize, UiArt.ChipSize, () => UiArt.Chip(friends: true));
        // The 48 appears three times, as the stated width and height and as the size given to
        // Chip, so change them together.
        yield return new(PictureIds.ChipNormalSmall, 48, 48, () => UiArt.Chip(friends: false, size: 48));
        yield return new(PictureIds.ChipFriendsSmall, 48, 48, () => UiArt.Chip(friends: true, size: 48));
        // Small, medium and large differ only in the first argument, 2, 4 or 7; the friends stack
        // uses 4 like the medium one.
        yield return new(PictureIds.ChipStackSmall, 128, 128, () => UiArt.ChipStack(2, friends: false));
        yield return new(PictureIds.ChipStackMedium, 128, 128, () => UiArt.ChipStack(4, friends: false));
        yield return new(PictureIds.ChipStackLarge, 128, 128, () => UiArt.ChipStack(7, friends: false));
        yield return new(PictureIds.ChipStackFriends, 128, 128, () => UiArt.ChipStack(4, friends: true));

        yield return new(PictureIds.MarkWin, UiArt.MarkSize, UiArt.MarkSize, () => UiArt.Mark(UiArt.MarkKind.Win));
        yield return new(PictureIds.MarkLose, UiArt.MarkSize, UiArt.MarkSize, () => UiArt.Mark(UiArt.MarkKind.Lose));
        yield return new(PictureIds.MarkTie, UiArt.MarkSize, UiArt.MarkSize, () => UiArt.Mark(UiArt.MarkKind.Tie));

        (string Id, string Text, uint Colour)[] banners =
        [
            (PictureIds.BannerWin, "YOU WIN!", 0xF2A20C), (PictureIds.BannerLose, "YOU LOSE", 0x5B6B8C),
            (PictureIds.BannerTie, "TIE GAME", 0x2F9BD6), (PictureIds.BannerLevelUp, "LEVEL UP!", 0x8E44DD),
            (PictureIds.BannerYourTurn, "YOUR TURN", 0x1FA463),
            (PictureIds.RibbonGold, "", 0xF2A20C), (PictureIds.RibbonBlue, "", 0x2F6FD6), (PictureIds.RibbonGreen, "", 0x1FA463),
        ];
        // No copies are needed here, unlike in the for loops: each pass of a foreach has fresh
        // variables, so each lambda keeps its own text and colour. The ribbons use the same
        // drawing call and size as the banners.
        foreach (var (id, text, colour) in banners)
            yield return new(id, UiArt.BannerWidth, UiArt.BannerHeight, () => UiArt.Banner(text, colour));
        yield return new(PictureIds.MegaWin, UiArt.MegaWinWidth, UiArt.MegaWinHeight, UiArt.MegaWin);
        yield return new(PictureIds.BadgeWinner, UiArt.BadgeSize, UiArt.BadgeSize, () => UiArt.Badge(winner: true));
        yield return new(PictureIds.BadgeLoser, UiArt.BadgeSize, UiArt.BadgeSize, () => UiArt.Badge(winner: false));

        var panel = SliceInsets.All(UiArt.PanelInset);
        yield return new(PictureIds.PanelDark, UiArt.PanelSize, UiArt.PanelSize, () => UiArt.Panel(light: false), panel);
        yield return new(PictureIds.PanelLight, UiArt.PanelSize, UiArt.PanelSize, () => UiArt.Panel(light: true), panel);
        (string Id, uint Colour)[] buttons =
        [
            (PictureIds.ButtonGreen, 0x22A455), (PictureIds.ButtonBlue, 0x2F6FE4), (PictureIds.ButtonOrange, 0xF08A12),
            (PictureIds.ButtonRed, 0xE0383E), (PictureIds.ButtonPurple, 0x8447E0), (PictureIds.ButtonGrey, 0x7B8494),
        ];
        foreach (var (id, colour) in buttons)
            yield return new(id, UiArt.ButtonWidth, UiArt.ButtonHeight, () => UiArt.Button(colour), SliceInsets.All(UiArt.ButtonInset));
        var tab = SliceInsets.All(UiArt.TabInset);
        // Tabs and day headers are buttons drawn at tab size, and they share one size and one set
        // of insets; only the colour tells them apart. A change to TabInset therefore reaches all
        // four.
        yield return new(PictureIds.TabOff, UiArt.TabWidth, UiArt.TabHeight, () => UiArt.Button(0x3A4270, UiArt.TabWidth, UiArt.TabHeight, 18), tab);
        yield return new(PictureIds.TabOn, UiArt.TabWidth, UiArt.TabHeight, () => UiArt.Button(0xF2A20C, UiArt.TabWidth, UiArt.TabHeight, 18), tab);
        yield return new(PictureIds.DayHeader, UiArt.TabWidth, UiArt.TabHeight, () => UiArt.Button(0x2F6FE4, UiArt.TabWidth, UiArt.TabHeight, 18), tab);
        yield return new(PictureIds.DayHeaderClaimed, UiArt.TabWidth, UiArt.TabHeight, () => UiArt.Button(0x22A455, UiArt.TabWidth, UiArt.TabHeight, 18), tab);
        var slot = SliceInsets.All(UiArt.SlotInset);
        yield return new(PictureIds.RewardSlot, UiArt.SlotWidth, UiArt.SlotHeight, () => UiArt.Slot(claimed: false), slot);
        yield return new(PictureIds.RewardSlotClaimed, UiArt.SlotWidth, UiArt.SlotHeight, () => UiArt.Slot(claimed: true), slot);

        yield return new(PictureIds.ChatBubble, UiArt.BubbleWidth, UiArt.BubbleHeight, () => UiArt.Bubble(tail: false), SliceInsets.All(UiArt.BubbleInset));
        // The tail has no slice insets and a size written out here, so a change to the size of the
        // tail's drawing has to be repeated in these two numbers.
        yield return new(PictureIds.ChatBubbleTail, 32, 24, () => UiArt.Bubble(tail: true));
        yield return new(PictureIds.BarTrack, UiArt.BarWidth, UiArt.BarHeight, () => UiArt.Bar(fill: false), SliceInsets.All(UiArt.BarInset));
        yield return new(PictureIds.BarFill, UiArt.BarWidth, UiArt.BarHeight, () => UiArt.Bar(fill: true), SliceInsets.All(UiArt.BarInset));
        yield return new(PictureIds.ToggleOn, UiArt.ToggleWidth, UiArt.ToggleHeight, () => UiArt.Toggle(on: true));
        yield return new(PictureIds.ToggleOff, UiArt.ToggleWidth, UiArt.ToggleHeight, () => UiArt.Toggle(on: false));
        yield return new(PictureIds.Knob, UiArt.KnobSize, UiArt.KnobSize, UiArt.Knob);
        yield return new(PictureIds.Glow, UiArt.GlowSize, UiArt.GlowSize, UiArt.Glow);
        yield return new(PictureIds.CardGlow, UiArt.CardGlowWidth, UiArt.CardGlowHeight, UiArt.CardGlow);
        yield return new(PictureIds.TimerRing, UiArt.RingSize, UiArt.RingSize, () => UiArt.TimerRing(track: false));
        yield return new(PictureIds.TimerTrack, UiArt.RingSize, UiArt.RingSize, () => UiArt.TimerRing(track: true));
        yield return new(PictureIds.Spinner, UiArt.RingSize, UiArt.RingSize, UiArt.Spinner);
        yield return new(PictureIds.Lock, UiArt.LockSize, UiArt.LockSize, UiArt.Lock);
        yield return new(PictureIds.Coin, UiArt.CoinSize, UiArt.CoinSize, UiArt.Coin);
        yield return new(PictureIds.Sparkle, UiArt.SparkleSize, UiArt.SparkleSize, UiArt.Sparkle);

        // EmojiManager builds its ids from the same count and the same Emoji method, so index e in
        // a chat message and the picture drawn for e agree. Raising EmojiCount extends both, and
        // EmojiArt.Draw must then handle the new number.
        for (int i = 0; i < PictureIds.EmojiCount; i++)
        {
            int e = i;
            yield return new(PictureIds.Emoji(e), EmojiArt.Size, EmojiArt.Size, () => EmojiArt.Draw(e));
        }
        (string Id, IconArt.Icon Icon)[] icons =
        [
            (PictureIds.IconSettings, IconArt.Icon.Settings), (PictureIds.IconSoundOn, IconArt.Icon.SoundOn),
            (PictureIds.IconSoundOff, IconArt.Icon.SoundOff), (PictureIds.IconMusicOn, IconArt.Icon.MusicOn),
            (PictureIds.IconMusicOff, IconArt.Icon.MusicOff), (PictureIds.IconHome, IconArt.Icon.Home),
            (PictureIds.IconBack, IconArt.Icon.Back), (PictureIds.IconClose, IconArt.Icon.Close),
            (PictureIds.IconChat, IconArt.Icon.Chat), (PictureIds.IconShop, IconArt.Icon.Shop),
            (PictureIds.IconVideo, IconArt.Icon.Video), (PictureIds.IconPlus, IconArt.Icon.Plus),
            (PictureIds.IconMinus, IconArt.Icon.Minus), (PictureIds.IconCopy, IconArt.Icon.Copy),
            (PictureIds.IconGift, IconArt.Icon.Gift), (PictureIds.IconInfo, IconArt.Icon.Info),
            (PictureIds.IconStar, IconArt.Icon.Star),
        ];
        // Ids and enum values are paired by hand in the table above, so a new icon needs a row
        // there to get a recipe.
        foreach (var (id, icon) in icons)
            yield return new(id, IconArt.Size, IconArt.Size, () => IconArt.Draw(icon));
    }
}
