using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Sprites;

/// <summary>The round selection-screen icon: a picture fitted onto a dark disc, clipped to it and ringed.</summary>
public static class IconDisc
{
    public const int Size = 128;

    /// <summary>
    /// Fits the part of <paramref name="src"/> from the top of its opaque bounds down to
    /// <paramref name="keep"/> of their height into a box of <paramref name="box"/> pixels, centred.
    /// </summary>
    public static Image Make(Image src, float keep, float box, float dy = 0)
    {
        var b = src.OpaqueBounds() ?? (0, 0, src.Width, src.Height);
        var cropH = b.H * keep;
        var k = MathF.Min(box / b.W, box / cropH);
        var c = new Canvas(Size, Size, 2);
        var disc = new Circle(64, 64, 58);
        c.Fill(disc, Painter.Ink, 4);
        c.Fill(disc, new Radial(50, 40, 86, Col.Hex("4d5084"), Col.Hex("20223f")));
        c.Fill(new Circle(64, 64, 58).Crescent(5, 5), Col.Hex("6a6fa8"), 0, 0.6f);
        var x = 64 - (b.X + b.W / 2f) * k;
        var y = 64 - (b.Y + cropH / 2f) * k + dy;
        c.Draw(src, x, y, k);
        var img = c.Resolve();
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var dx = px + 0.5f - 64;
                var dd = py + 0.5f - 64;
                var r = MathF.Sqrt(dx * dx + dd * dd);
                if (r > 58)
                {
                    // Outside the disc only the outline ring remains.
                    var ring = M.Clamp01(62.5f - r);
                    img.Set(px, py, r < 62 ? Painter.Ink.Fade(1) : Painter.Ink.Fade(ring));
                }
            }
        }

        var ringC = new Canvas(Size, Size, 2);
        ringC.Draw(img, 0, 0);
        ringC.Fill(new Ring(64, 64, 58.5f, 1.6f), Painter.Ink);
        return ringC.Resolve();
    }
}
