using System.Globalization;
using System.Numerics;

namespace FiveHands.Content;

/// <summary>
/// A stroked vector font of our own for card ranks and short banner words: capitals, digits
/// and a little punctuation, drawn as round-capped polylines on a grid ten units tall.
/// Pictures cannot rely on a system font, so this is how text gets into generated art.
/// </summary>
public static class StrokeFont
{
    private const float CapUnits = 10f;

    private sealed record Glyph(float Width, Vector2[][] Lines);

    // Path mini-language: "M x,y" moves, "L x,y" draws a line, "A cx,cy,rx,ry,from,to" an arc
    // (degrees, clockwise on screen from +x); y runs down from the cap line (0) to the baseline (10).
    private static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['0'] = G(6, "A 3,5,3,5,0,360"),
        ['1'] = G(3.4f, "M 0,2.2 L 2.6,0 L 2.6,10"),
        ['2'] = G(6, "A 3,3,3,3,195,380 L 0,10 L 6,10"),
        ['3'] = G(6, "A 3,2.6,2.7,2.6,205,450 L 2.6,5.1 M 3,5 A 3,7.45,3,2.55,270,515"),
        ['4'] = G(6, "M 4.6,10 L 4.6,0 L 0,7 L 6.2,7"),
        ['5'] = G(6, "M 5.6,0 L 1,0 L 0.5,4.6 A 3,6.8,3,3.2,225,490"),
        ['6'] = G(6, "A 3,7,3,3,0,360 M 5.4,0.3 A 6,7,6,7,265,180"),
        ['7'] = G(6, "M 0,0 L 6,0 L 2.2,10"),
        ['8'] = G(6, "A 3,2.5,2.6,2.5,0,360 M 3,5 A 3,7.45,3,2.55,-90,270"),
        ['9'] = G(6, "A 3,3,3,3,0,360 M 6,3 A 0,3,6,7,0,85"),
        ['A'] = G(6.4f, "M 0,10 L 3.2,0 L 6.4,10 M 1.15,6.6 L 5.25,6.6"),
        ['B'] = G(6, "M 0,5 L 3.4,5 A 3.4,2.5,2.5,2.5,90,-90 L 0,0 L 0,10 L 3.5,10 A 3.5,7.5,2.5,2.5,90,-90 L 3.4,5"),
        ['C'] = G(6, "A 3.3,5,3.3,5,-40,-320"),
        ['D'] = G(6.2f, "M 0,0 L 0,10 L 2.4,10 A 2.4,5,3.8,5,90,-90 L 0,0"),
        ['E'] = G(5.4f, "M 5.4,0 L 0,0 L 0,10 L 5.4,10 M 0,5 L 4.4,5"),
        ['F'] = G(5.4f, "M 5.4,0 L 0,0 L 0,10 M 0,5 L 4.4,5"),
        ['G'] = G(6.4f, "A 3.3,5,3.3,5,-45,-360 L 6.6,5 M 6.6,5 L 3.8,5"),
        ['H'] = G(6, "M 0,0 L 0,10 M 6,0 L 6,10 M 0,5 L 6,5"),
        ['I'] = G(0, "M 0,0 L 0,10"),
        ['J'] = G(5.2f, "M 5.2,0 L 5.2,7.4 A 2.6,7.4,2.6,2.6,0,170"),
        ['K'] = G(6, "M 0,0 L 0,10 M 6,0 L 0,6.4 M 2.1,4.3 L 6.2,10"),
        ['L'] = G(5.4f, "M 0,0 L 0,10 L 5.4,10"),
        ['M'] = G(7.4f, "M 0,10 L 0,0 L 3.7,7 L 7.4,0 L 7.4,10"),
        ['N'] = G(6.2f, "M 0,10 L 0,0 L 6.2,10 L 6.2,0"),
        ['O'] = G(7, "A 3.5,5,3.5,5,0,360"),
        ['P'] = G(6, "M 0,10 L 0,0 L 3.3,0 A 3.3,2.8,2.7,2.8,-90,90 L 0,5.6"),
        ['Q'] = G(7, "A 3.5,5,3.5,5,0,360 M 4.3,7.2 L 7.2,10.4"),
        ['R'] = G(6.2f, "M 0,10 L 0,0 L 3.3,0 A 3.3,2.8,2.7,2.8,-90,90 L 0,5.6 M 3.2,5.6 L 6.2,10"),
        ['S'] = G(6, "A 3,2.6,2.9,2.6,-20,-270 A 3,7.45,3,2.55,-90,160"),
        ['T'] = G(6.4f, "M 0,0 L 6.4,0 M 3.2,0 L 3.2,10"),
        ['U'] = G(6.2f, "M 0,0 L 0,6.9 A 3.1,6.9,3.1,3.1,180,0 L 6.2,0"),
        ['V'] = G(6.6f, "M 0,0 L 3.3,10 L 6.6,0"),
        ['W'] = G(8.6f, "M 0,0 L 2.1,10 L 4.3,2.6 L 6.5,10 L 8.6,0"),
        ['X'] = G(6.2f, "M 0,0 L 6.2,10 M 6.2,0 L 0,10"),
        ['Y'] = G(6.4f, "M 0,0 L 3.2,5.2 L 6.4,0 M 3.2,5.2 L 3.2,10"),
        ['Z'] = G(6, "M 0,0 L 6,0 L 0,10 L 6,10"),
        ['!'] = G(0, "M 0,0 L 0,6.6 M 0,9.8 L 0,9.8"),
        ['+'] = G(6, "M 0,5 L 6,5 M 3,2 L 3,8"),
        ['-'] = G(4, "M 0,5.4 L 4,5.4"),
        ['.'] = G(0, "M 0,9.8 L 0,9.8"),
        ['?'] = G(5.4f, "A 2.7,2.7,2.7,2.7,180,400 L 2.7,6.4 M 2.7,9.8 L 2.7,9.8"),
        [' '] = new Glyph(2.4f, []),
    };

    /// <summary>True when every character of the text has a glyph (lower case counts as capitals).</summary>
    public static bool CanDraw(string text) => text.All(c => Glyphs.ContainsKey(char.ToUpperInvariant(c)));

    /// <summary>Width in pixels of the text at a cap height, stroke included.</summary>
    public static float Measure(string text, float capHeight, float stroke, float tracking = 0.28f, float xScale = 1f)
    {
        float u = capHeight / CapUnits;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Lookup(text[i]);
            w += g.Width * u * xScale;
            if (i + 1 < text.Length) w += stroke + tracking * capHeight;
        }
        return w + stroke;
    }

    /// <summary>
    /// The text as one shape whose cap line is at <paramref name="top"/>; <paramref name="left"/>
    /// is the outer edge of the first stroke. <paramref name="xScale"/> narrows the letters
    /// without thinning the strokes (used for "10").
    /// </summary>
    public static Shape Text(string text, float left, float top, float capHeight, float stroke, float tracking = 0.28f, float xScale = 1f)
    {
        float u = capHeight / CapUnits;
        float x = left + stroke * 0.5f;
        var parts = new List<Shape>();
        foreach (char ch in text)
        {
            var g = Lookup(ch);
            if (g.Lines.Length > 0)
            {
                float ox = x;
                var lines = g.Lines.Select(l => (IReadOnlyList<Vector2>)l.Select(p => new Vector2(ox + p.X * u * xScale, top + p.Y * u)).ToArray());
                parts.Add(new StrokesShape(lines, stroke));
            }
            x += g.Width * u * xScale + stroke + tracking * capHeight;
        }
        return new UnionShape(parts);
    }

    /// <summary>The text centred on (cx, cy) (centre of the cap height).</summary>
    public static Shape Centred(string text, float cx, float cy, float capHeight, float stroke, float tracking = 0.28f, float xScale = 1f)
    {
        float w = Measure(text, capHeight, stroke, tracking, xScale);
        return Text(text, cx - w * 0.5f, cy - capHeight * 0.5f, capHeight, stroke, tracking, xScale);
    }

    private static Glyph Lookup(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs['?'];

    private static Glyph G(float width, string path)
    {
        var lines = new List<Vector2[]>();
        var current = new List<Vector2>();
        string[] tok = path.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tok.Length; i += 2)
        {
            float[] n = tok[i + 1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            switch (tok[i])
            {
                case "M":
                    if (current.Count > 0) lines.Add([.. current]);
                    current = [new Vector2(n[0], n[1])];
                    break;
                case "L":
                    current.Add(new Vector2(n[0], n[1]));
                    break;
                case "A":
                    current.AddRange(Shapes.Arc(n[0], n[1], n[2], n[3], n[4], n[5]));
                    break;
                default:
                    throw new FormatException($"bad glyph path command '{tok[i]}'");
            }
        }
        if (current.Count > 0) lines.Add([.. current]);
        return new Glyph(width, [.. lines]);
    }
}
