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

    private static int Check(int i, int count) =>
        i >= 0 && i < count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"must be 0..{count - 1}");
}
