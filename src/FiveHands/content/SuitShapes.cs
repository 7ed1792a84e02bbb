using System.Numerics;
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>
/// The four suit symbols as distance shapes around the origin, one unit tall, in suit-code
/// order spade, heart, diamond, club. Place them with <see cref="Shape.Place"/>.
/// </summary>
public static class SuitShapes
{
    public const int Spade = 0, Heart = 1, Diamond = 2, Club = 3;

    private static readonly Shape[] Unit = [MakeSpade(), new HeartShape(), MakeDiamond(), MakeClub()];

    /// <summary>Suit <paramref name="suit"/> centred on (cx, cy), <paramref name="height"/> pixels tall; upside down when asked.</summary>
    public static Shape Get(int suit, float cx, float cy, float height, bool upsideDown = false) =>
        Unit[suit].Place(cx, cy, height, upsideDown ? 180 : 0);

    /// <summary>Standard two-colour deck: black spades and clubs, red hearts and diamonds.</summary>
    public static Rgba TwoColour(int suit) => suit is Heart or Diamond ? Red : Black;

    /// <summary>Four-colour deck for players who tell suits apart by colour: black, red, blue, green.</summary>
    public static Rgba FourColour(int suit) => suit switch
    {
        Spade => Black,
        Heart => Red,
        Diamond => Blue,
        _ => Green,
    };

    public static readonly Rgba Black = Rgba.Hex(0x1B1D24);
    public static readonly Rgba Red = Rgba.Hex(0xD0202E);
    public static readonly Rgba Blue = Rgba.Hex(0x1F5BD1);
    public static readonly Rgba Green = Rgba.Hex(0x13843E);

    private static Shape MakeSpade()
    {
        // An upside-down heart for the blade plus a flared stem.
        Shape blade = new HeartShape().Place(0, -0.14f, 0.74f, 180);
        Shape stem = Polygon(V(-0.035f, 0.08f), V(0.035f, 0.08f), V(0.08f, 0.34f), V(0.2f, 0.5f), V(-0.2f, 0.5f), V(-0.08f, 0.34f));
        return Union(blade, stem);
    }

    private static Shape MakeDiamond()
    {
        // Slightly bowed sides look less mechanical than a plain rhombus.
        var pts = new List<Vector2>();
        Vector2[] corners = [V(0, -0.5f), V(0.4f, 0), V(0, 0.5f), V(-0.4f, 0)];
        for (int c = 0; c < 4; c++)
        {
            Vector2 a = corners[c], b = corners[(c + 1) % 4];
            Vector2 mid = (a + b) * 0.5f * 0.86f;
            for (int i = 0; i < 8; i++)
            {
                float t = i / 8f;
                pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * mid + t * t * b);
            }
        }
        return new PolygonShape(pts);
    }

    private static Shape MakeClub()
    {
        const float r = 0.215f;
        Shape leaves = Union(Circle(0, -0.275f, r), Circle(-0.255f, 0.06f, r), Circle(0.255f, 0.06f, r), Circle(0, -0.02f, 0.14f));
        Shape stem = Polygon(V(-0.04f, 0.0f), V(0.04f, 0.0f), V(0.08f, 0.34f), V(0.2f, 0.5f), V(-0.2f, 0.5f), V(-0.08f, 0.34f));
        return Union(leaves, stem);
    }
}
