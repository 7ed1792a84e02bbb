namespace FiveHands.Content;

/// <summary>
/// The ids of all generated pictures, stable across versions (saved nowhere, but hosts and
/// screens name pictures by them). Sizes in pixels; pixels are premultiplied RGBA.
/// </summary>
public static class PictureIds
{
    public const int CardCount = 52;

    /// <summary>Face of card index i (rank 2 + i mod 13, suit i div 13 in S, H, D, C order), 180x252, two-colour deck.</summary>
    public static string CardFace(int index) => $"card_{Check(index, CardCount):00}";

    /// <summary>The same face in the four-colour deck (spades black, hearts red, diamonds blue, clubs green).</summary>
    public static string CardFaceFourColour(int index) => $"card4_{Check(index, CardCount):00}";

    /// <summary>Card back, 180x252.</summary>
    public const string CardBack = "card_back";

    /// <summary>An empty card place on the felt, and the discard place (with a faint cross), 180x252.</summary>
    public const string CardSlot = "card_slot", DiscardSlot = "discard_slot";

    /// <summary>The title: a fan of five cards behind "FIVE HANDS" in gold, 800x380.</summary>
    public const string Logo = "logo";

    public const int TableCount = 6;

    /// <summary>Table top of table i (felt in its rail), 1024x640, transparent outside the rail.</summary>
    public static string Table(int index) => $"table_{Check(index, TableCount)}";

    /// <summary>Carpet of table i's room, 800x500, opaque; stretched to fill the view.</summary>
    public static string Carpet(int index) => $"carpet_{Check(index, TableCount)}";

    /// <summary>Icon of table i in the table list (also its locked icon), 192x192.</summary>
    public static string TableIcon(int index) => $"table_icon_{Check(index, TableCount)}";

    public const int AvatarCount = 15;

    /// <summary>Small avatar i (lists, headers, panels), 96x96, round with a transparent outside.</summary>
    public static string Avatar(int index) => $"avatar_{Check(index, AvatarCount):00}";

    /// <summary>Large avatar i (result sequence, profile), 256x256.</summary>
    public static string AvatarLarge(int index) => $"avatar_large_{Check(index, AvatarCount):00}";

    /// <summary>Normal chips icon, 128x128 (red chip with a star).</summary>
    public const string ChipNormal = "chip_normal";

    /// <summary>Friends chips icon, 128x128 (violet chip, gold inserts, heart).</summary>
    public const string ChipFriends = "chip_friends";

    /// <summary>Small chips for particles and counters, 48x48.</summary>
    public const string ChipNormalSmall = "chip_normal_small", ChipFriendsSmall = "chip_friends_small";

    /// <summary>Chip stacks for reward slots, 128x128: 2, 4 and 7 chips.</summary>
    public const string ChipStackSmall = "chip_stack_small", ChipStackMedium = "chip_stack_medium", ChipStackLarge = "chip_stack_large";

    /// <summary>A stack of friends chips, 128x128.</summary>
    public const string ChipStackFriends = "chip_stack_friends";

    /// <summary>Hand comparison marks, 96x96: check on green, cross on red, equals on amber.</summary>
    public const string MarkWin = "mark_win", MarkLose = "mark_lose", MarkTie = "mark_tie";

    /// <summary>Result banners, 640x200: "YOU WIN!", "YOU LOSE", "TIE GAME".</summary>
    public const string BannerWin = "banner_win", BannerLose = "banner_lose", BannerTie = "banner_tie";

    /// <summary>"LEVEL UP!" banner, 640x200.</summary>
    public const string BannerLevelUp = "banner_level_up";

    /// <summary>"YOUR TURN" banner, 640x200.</summary>
    public const string BannerYourTurn = "banner_your_turn";

    /// <summary>Ribbons without text for the host to write on, 640x200: gold, blue, green.</summary>
    public const string RibbonGold = "ribbon_gold", RibbonBlue = "ribbon_blue", RibbonGreen = "ribbon_green";

    /// <summary>The mega win graphic: rays, stars and a "MEGA WIN!" ribbon, 720x420.</summary>
    public const string MegaWin = "mega_win";

    /// <summary>Settlement badges, 160x160: gold rosette with a crown, slate rosette with a star.</summary>
    public const string BadgeWinner = "badge_winner", BadgeLoser = "badge_loser";

    /// <summary>
    /// Panels, 128x128, nine-slice with 40 px on every side: dark navy with a lavender border, and a
    /// light cream one with a gold border.
    /// </summary>
    public const string PanelDark = "panel_dark", PanelLight = "panel_light";

    /// <summary>Buttons, 128x72, nine-slice with 30 px on every side (the bottom 6 px are the lip).</summary>
    public const string ButtonGreen = "button_green", ButtonBlue = "button_blue", ButtonOrange = "button_orange",
        ButtonRed = "button_red", ButtonPurple = "button_purple", ButtonGrey = "button_grey";

    /// <summary>Tab buttons, 128x64, nine-slice with 26 px: [0] not selected, [1] selected.</summary>
    public const string TabOff = "tab_off", TabOn = "tab_on";

    /// <summary>Daily reward slot backgrounds, 160x200, nine-slice with 36 px: open and claimed.</summary>
    public const string RewardSlot = "reward_slot", RewardSlotClaimed = "reward_slot_claimed";

    /// <summary>Daily reward day headers, 128x64, nine-slice with 26 px: not yet claimed and claimed.</summary>
    public const string DayHeader = "day_header", DayHeaderClaimed = "day_header_claimed";

    /// <summary>Chat bubble body, 96x72, nine-slice with 28 px; and its downward tail, 32x24, drawn below the body.</summary>
    public const string ChatBubble = "chat_bubble", ChatBubbleTail = "chat_bubble_tail";

    /// <summary>Level bar track and fill, 64x24, nine-slice with 12 px (the fill may be drawn cut by fill amount).</summary>
    public const string BarTrack = "bar_track", BarFill = "bar_fill";

    /// <summary>On/off switches for settings, 96x48.</summary>
    public const string ToggleOn = "toggle_on", ToggleOff = "toggle_off";

    /// <summary>Slider handle, 48x48.</summary>
    public const string Knob = "knob";

    /// <summary>Round white glow to tint (turn markers, effects), 128x128.</summary>
    public const string Glow = "glow";

    /// <summary>Gold halo for a card (selected card, free discard spot), 232x304: the card's 180x252 sits centred.</summary>
    public const string CardGlow = "card_glow";

    /// <summary>Turn timer: white ring to fill radially (tint it), and its dark track with a backing disc, 128x128.</summary>
    public const string TimerRing = "timer_ring", TimerTrack = "timer_track";

    /// <summary>Matchmaking spinner, 128x128.</summary>
    public const string Spinner = "spinner";

    /// <summary>Padlock, 96x96.</summary>
    public const string Lock = "lock";

    /// <summary>Gold coin particle, 64x64, and a white four-point sparkle, 64x64.</summary>
    public const string Coin = "coin", Sparkle = "sparkle";

    public const int EmojiCount = 12;

    /// <summary>
    /// Chat emoji i, 128x128: 0 smile, 1 laughing, 2 wink with tongue, 3 sunglasses, 4 surprised,
    /// 5 sad, 6 angry, 7 heart eyes, 8 unimpressed, 9 star-struck, 10 heart, 11 thumbs up.
    /// </summary>
    public static string Emoji(int index) => $"emoji_{Check(index, EmojiCount):00}";

    /// <summary>White interface icons, 96x96, to be tinted.</summary>
    public const string IconSettings = "icon_settings", IconSoundOn = "icon_sound_on", IconSoundOff = "icon_sound_off",
        IconMusicOn = "icon_music_on", IconMusicOff = "icon_music_off", IconHome = "icon_home", IconBack = "icon_back",
        IconClose = "icon_close", IconChat = "icon_chat", IconShop = "icon_shop", IconVideo = "icon_video",
        IconPlus = "icon_plus", IconMinus = "icon_minus", IconCopy = "icon_copy", IconGift = "icon_gift", IconInfo = "icon_info",
        IconStar = "icon_star";

    /// <summary>Chips pictures in the game's order: [0] normal chips, [1] friends chips.</summary>
    public static IReadOnlyList<string> ChipsByKind { get; } = [ChipNormal, ChipFriends];

    /// <summary>Hand marks by comparison result: [0] win, [1] lose, [2] tie.</summary>
    public static IReadOnlyList<string> MarksByResult { get; } = [MarkWin, MarkLose, MarkTie];

    /// <summary>Result banners by the local player's result: [0] won, [1] lost, [2] tie.</summary>
    public static IReadOnlyList<string> BannersByResult { get; } = [BannerWin, BannerLose, BannerTie];

    /// <summary>Settlement badges: [0] winner, [1] loser.</summary>
    public static IReadOnlyList<string> BadgesByResult { get; } = [BadgeWinner, BadgeLoser];

    private static int Check(int i, int count) =>
        i >= 0 && i < count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"must be 0..{count - 1}");
}
