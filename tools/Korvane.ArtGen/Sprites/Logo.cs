/*
 * Draws the title picture as one image. Draw places the characters with Letter, joins them into a
 * single shape, slants and shifts it, then paints from back to front: drop shadow, ink outline,
 * gradient face and tinted edges. Letter works in upright coordinates with y growing downwards,
 * and the advances in Draw have to match the widths it draws.
 */
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Sprites;

/// <summary>The title "KORVANE" built from thick round strokes, slanted, with a gold gradient and a heavy outline.</summary>
public static class Logo
{
    private const float R = 13; // stroke radius
    private const float LetterH = 130;

    private static Shape Letter(char ch, float x0, float y0)
    {
        Shape L(params float[] xy)
        {
            var pts = new List<(float, float)>();
            for (var i = 0; i + 1 < xy.Length; i += 2)
            {
                pts.Add((x0 + xy[i], y0 + xy[i + 1]));
            }

            return new Stroke(pts, R);
        }

        const float H = LetterH;
        switch (ch)
        {
            case 'K':
                return Shape.Union(L(0, 0, 0, H), L(66, 0, 4, H * 0.58f), L(22, H * 0.42f, 70, H));
            case 'O':
                {
                    var pts = new List<(float, float)>();
                    // Running to 48 inclusive repeats the first point, which closes the oval.
                    for (var i = 0; i <= 48; i++)
                    {
                        var a = i * M.Tau / 48;
                        pts.Add((x0 + 38 + MathF.Cos(a) * 38, y0 + H / 2 + MathF.Sin(a) * H / 2));
                    }

                    return new Stroke(pts, R);
                }

            case 'R':
                {
                    var pts = new List<(float, float)> { (x0, y0 + H), (x0, y0), (x0 + 36, y0) };
                    for (var i = 0; i <= 16; i++)
                    {
                        // Sweeps from -90 to 90 degrees about (36, 30), so the bowl runs from (36,
                        // 0) to (36, 60) and the next point returns to the stem.
                        var a = -M.Pi / 2 + i * M.Pi / 16;
                        pts.Add((x0 + 36 + MathF.Cos(a) * 30, y0 + 30 + MathF.Sin(a) * 30));
                    }

                    pts.Add((x0, y0 + 60));
                    return Shape.Union(new Stroke(pts, R), L(30, 60, 70, H));
                }

            case 'V':
                return L(0, 0, 37, H, 74, 0);
            case 'A':
                return Shape.Union(L(0, H, 37, 0, 74, H), L(16, H * 0.68f, 58, H * 0.68f));
            case 'N':
                return L(0, H, 0, 0, 68, H, 68, 0);
            default:
                return Shape.Union(L(66, 0, 0, 0, 0, H, 66, H), L(0, H / 2, 52, H / 2));
        }
    }

    public static Image Draw()
    {
        const int W = 900, Hgt = 240;
        var c = new Canvas(W, Hgt, 2);
        var letters = new List<Shape>();
        var x = 60f;
        foreach (var ch in "KORVANE")
        {
            letters.Add(Letter(ch, x, 50));
            // Letter width plus 46: the two stroke radii take 26 of that, leaving a visible gap of
            // 20.
            x += ch switch { 'O' => 76, 'V' or 'A' => 74, 'N' => 68, _ => 70 } + 46;
        }

        // Slant to the right about the baseline for a sense of speed.
        var slant = new Affine(1, 0, -0.16f, 1, 0.16f * 180, 0);
        var word = new Union(letters.ToArray()).Transform(slant);
        // Takes off the last gap. Here x ends at 884, so widthUsed is 858 and the shift is 21 - 40
        // = -19.
        var widthUsed = x - 46 + 20;
        var centre = Affine.Translate((W - widthUsed) / 2 - 40, 0);
        word = word.Transform(centre);
        c.Fill(word.Move(0, 9), Col.Hex("0d0a1c", 0.9f), 8);
        c.Fill(word, Painter.Ink, 8);
        c.Fill(word, Paint.Vertical(40, Col.Hex("fff08a"), 190, Col.Hex("ff7a1a")));
        c.Fill(word.Crescent(-3.5f, -4), Col.Hex("d9480f"));
        c.Fill(word.Crescent(2.5f, 3.5f).Within(word.Grow(-0.5f)), Col.Hex("fffbe0"));
        return c.Resolve();
    }
}
