/*
 * Draws the interface icons as white shapes on a clear 96x96 canvas. Draw asks Build for one
 * combined Shape, lays a soft black shadow and fills the shape in white over it. Icons are made by
 * joining, cutting and intersecting simple outlines, so a hole or gap is truly transparent and
 * needs no background colour.
 */
using static FiveHands.Content.Shapes;

namespace FiveHands.Content;

/// <summary>White interface icons on transparency (tinted by the screen): settings, sound, home and so on.</summary>
public static class IconArt
{
    public const int Size = 96;

    /// <summary>
    /// Info has no case of its own in Build and is drawn by the fallback, as a new member would be
    /// until it gets one.
    /// </summary>
    public enum Icon { Settings, SoundOn, SoundOff, MusicOn, MusicOff, Home, Back, Close, Chat, Shop, Video, Plus, Minus, Copy, Gift, Info, Star }

    public static PixelImage Draw(Icon icon)
    {
        var c = new PixelCanvas(Size, Size);
        Shape s = Build(icon);
        c.Shadow(s, 0, 2, 4, Rgba.Black.WithAlpha(0.35f));
        c.Fill(s, Rgba.White);
        return c.ToImage();
    }

    /// <summary>
    /// Shared by the sound on and off icons, so the speaker stays put when they swap.
    /// </summary>
    private static Shape Speaker() =>
        Polygon(V(14, 38), V(28, 38), V(46, 22), V(46, 74), V(28, 58), V(14, 58)).Inflate(2);

    /// <summary>
    /// Heads are tilted about their own centres, then moved. The right one sits 8 px higher, and
    /// stems and beam rise by the same 8 px.
    /// </summary>
    private static Shape Note() =>
        Ellipse(0, 0, 10, 7.5f).Place(30, 70, 1, -20) | Ellipse(0, 0, 10, 7.5f).Place(66, 62, 1, -20)
        | Line(38, 68, 38, 24, 6) | Line(74, 60, 74, 16, 6) | Polygon(V(35, 21), V(77, 13), V(77, 26), V(35, 34));

    /// <summary>
    /// Minus binds tighter than |, so in Gift the ribbon is cut from the box only, not the lid.
    /// MusicOff first cuts a 16 px band from the note and then draws a 7 px slash along it, leaving
    /// about 4.5 px clear on either side. Settings puts eight teeth 45 degrees apart; they start at
    /// radius 24, inside the 28 px disc, so no seam shows.
    /// </summary>
    private static Shape Build(Icon icon) => icon switch
    {
        Icon.Settings => (Union(Enumerable.Range(0, 8).Select(i => RoundRect(-7, -38, 7, -24, 3).Place(48, 48, 1, i * 45))) | Circle(48, 48, 28)) - Circle(48, 48, 11),
        Icon.SoundOn => Speaker() | Polyline(6, Arc(48, 48, 14, 14, -45, 45)) | Polyline(6, Arc(48, 48, 28, 28, -50, 50)),
        Icon.SoundOff => Speaker() | Line(58, 36, 82, 60, 7) | Line(82, 36, 58, 60, 7),
        Icon.MusicOn => Note(),
        Icon.MusicOff => (Note() - Line(12, 12, 86, 86, 16)) | Line(16, 16, 82, 82, 7),
        Icon.Home => Polygon(V(48, 14), V(86, 48), V(76, 48), V(76, 82), V(56, 82), V(56, 60), V(40, 60), V(40, 82), V(20, 82), V(20, 48), V(10, 48)).Inflate(1.5f),
        Icon.Back => Polyline(11, V(54, 20), V(26, 48), V(54, 76)) | Line(28, 48, 78, 48, 11),
        Icon.Close => Line(24, 24, 72, 72, 12) | Line(72, 24, 24, 72, 12),
        Icon.Chat => RoundRect(12, 16, 84, 66, 16) | Polygon(V(26, 60), V(44, 60), V(22, 84)),
        Icon.Shop => Polyline(7, V(8, 20), V(20, 20), V(30, 62), V(74, 62)) | Polygon(V(24, 28), V(86, 28), V(78, 54), V(30, 54)) | Circle(36, 76, 7) | Circle(70, 76, 7),
        Icon.Video => RoundRect(10, 20, 86, 76, 14) - Polygon(V(38, 34), V(62, 48), V(38, 62)).Inflate(1),
        Icon.Plus => Line(48, 18, 48, 78, 14) | Line(18, 48, 78, 48, 14),
        Icon.Minus => Line(18, 48, 78, 48, 14),
        Icon.Copy => RoundRect(30, 30, 78, 84, 8).Outline(7) | (RoundRect(16, 12, 64, 66, 8).Outline(7) - RoundRect(26, 26, 82, 88, 8)),
        Icon.Gift => RoundRect(14, 40, 82, 54, 4) | RoundRect(20, 56, 76, 86, 4) - Line(48, 40, 48, 86, 4)
                     | Polyline(6, Arc(38, 30, 10, 8, 30, 330)) | Polyline(6, Arc(58, 30, 10, 8, 210, 510)),
        Icon.Star => Star(48, 51, 42, 18, 5),
        _ => Circle(48, 48, 38).Outline(7) | Line(48, 44, 48, 68, 9) | Circle(48, 30, 5.5f),
    };
}
