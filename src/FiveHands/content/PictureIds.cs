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

    private static int Check(int i, int count) =>
        i >= 0 && i < count ? i : throw new ArgumentOutOfRangeException(nameof(i), i, $"must be 0..{count - 1}");
}
