using System.Numerics;

namespace FiveHands.Table;

/// <summary>
/// Where things sit on the table, in world units (a card is 1.6 wide). The bottom panel is
/// laid out here; the top panel mirrors it across the table's middle line.
/// </summary>
public static class TableLayout
{
    public static readonly Vector2 CardSize = new(1.6f, 2.24f);

    /// <summary>How far each later row of a column sits from the one before (the corner index stays visible).</summary>
    public const float RowStep = 0.66f;

    public const float ColumnStep = 1.85f;

    /// <summary>Centre height of row 0 below the middle line.</summary>
    public const float FirstRowY = 2.6f;

    public const float HandStep = 1.3f;

    /// <summary>
    /// Offset of the hand row from the panel's origin. The hand slots themselves sit at
    /// 4.5 − (top edge of the view) below it, so the hand keeps to the window's edge.
    /// </summary>
    public const float HandRowOffset = 2.45f;

    /// <summary>The hand-layout constant: slots sit this far (less the offset above) from the view's edge.</summary>
    public const float HandEdgeConstant = 4.5f;

    /// <summary>How high a selected hand card is raised (towards the middle).</summary>
    public const float SelectionRaise = 0.45f;

    public const float MarkSize = 0.56f;
    public const float MarkY = 1.14f;
    public const float HandNameY = 0.44f;
    public const float HandNameFont = 0.36f;

    public static readonly Vector2 DiscardPosition = new(5.3f, -FirstRowY);
    public static readonly Vector2 AvatarPosition = new(4.75f, -0.78f);
    public const float AvatarSize = 1.1f;

    /// <summary>The deck sits on the middle line, left of the columns, with room for the riffle.</summary>
    public static readonly Vector2 DeckPosition = new(-5.6f, 0f);

    /// <summary>Half the play area that the camera always shows (x: deck to names; y: both hands at the reference view).</summary>
    public static readonly Vector2 PlayAreaHalfSize = new(8.1f, 9.6f);

    /// <summary>Margin around the play area when fitting the camera.</summary>
    public const float CameraBuffer = 0.8f;

    // ---- Window shapes ----
    // A tall window stacks each hand outside its board; a wide one puts both hands to the
    // right of the boards and the deck and discard spots to their left, so the cards can be
    // larger on the height a wide window has.

    /// <summary>Wide windows (at least as wide as tall) get the side-by-side layout.</summary>
    public static bool IsLandscape(int pixelWidth, int pixelHeight) => pixelWidth >= pixelHeight;

    /// <summary>Centre x of the hand row on a wide window (right of the boards).</summary>
    public const float LandscapeHandX = 8.3f;

    /// <summary>The bottom discard spot on a wide window: above/below the deck, left of the boards.</summary>
    public static readonly Vector2 LandscapeDiscardPosition = new(DeckPosition.X, -FirstRowY);

    /// <summary>The play area on a wide window: deck and discards on the left, hands on the right.</summary>
    public static readonly Vector2 LandscapeAreaMin = new(-7.8f, -7.0f);
    public static readonly Vector2 LandscapeAreaMax = new(13.4f, 7.0f);

    /// <summary>The bottom player's info plate (avatar, name, pot), centre and size; the top one mirrors it.</summary>
    public static (Vector2 Centre, Vector2 Size) Plate(bool landscape) =>
        landscape ? (new Vector2(6.45f, -1.35f), new Vector2(4.1f, 1.6f)) : (new Vector2(6.2f, -0.8f), new Vector2(3.7f, 1.3f));

    public static float ColumnX(int column) => (column - 1.5f) * ColumnStep;

    public static float HandSlotX(int slot) => (slot - 2.5f) * HandStep;
}
