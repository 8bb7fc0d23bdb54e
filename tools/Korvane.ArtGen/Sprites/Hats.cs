/*
 * Paints ten hats and registers each one twice, first as a wearable sprite and then, in a second
 * pass, as a round icon. Build walks the table, gives each delegate a fresh canvas and turns the
 * base line into a pivot; Icon repeats the drawing and hands the result to IconDisc.Make. The hats
 * share one layout: x offsets count from C, y offsets go up from B, and the front faces right.
 * Layers are painted back to front, so the order of calls inside a hat decides what covers what.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Hats, pivoted at their bottom centre, sized for a head about 38 pixels wide.</summary>
public static class Hats
{
    private const int W = 80;
    private const int H = 84;
    private const float C = 40;
    /// <summary>
    /// The line the hats rest on. The 10 pixels below it, 84 - 74, hold outlines and parts that
    /// hang lower, such as the wizard's brim, which reaches B + 2.
    /// </summary>
    private const float B = 74;

    public static readonly (string Id, string What, Action<Painter> Draw)[] All =
    [
        ("crown", "gold crown with gems", Crown),
        ("cap", "red cap with the peak forward", Cap),
        ("tophat", "black top hat with a red band", TopHat),
        ("beanie", "striped teal beanie with a pompom", Beanie),
        ("helmet", "army helmet with a star", Helmet),
        ("headband", "red headband with tails flying behind", Headband),
        ("partyhat", "striped party cone with a pompom", PartyHat),
        ("wizard", "tall bent wizard hat with stars", Wizard),
        ("horns", "round steel helmet with two horns", Horns),
        ("propeller", "propeller beanie", Propeller),
    ];

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Hats";
        foreach (var (id, what, draw) in All)
        {
            var c = new Canvas(W, H, 3);
            draw(new Painter(c));
            // A headband is worn round the forehead, below the crown of the head.
            var drop = id == "headband" ? 4f : 0f;
            // The pivot's y counts up from the picture's bottom edge: (84 - 74) / 84 puts it on
            // the base line. The headband's extra 4 gives 14 / 84, a point 4 pixels higher in the
            // picture, so the band hangs 4 pixels lower on the head.
            book.Add($"hat.{id}", "cosmetics", c.Resolve(), (0.5f, (H - B + drop) / H), $"{what}; pivot at the bottom centre, goes on a character's hatPoint");
        }

        foreach (var (id, what, draw) in All)
        {
            book.Add($"icon.hat.{id}", "icons", Icon(draw, 1.35f, 10), (0.5f, 0.5f), $"customisation-screen icon: {what}");
        }
    }

    /// <summary>A hat drawn bigger over the same disc the character portraits use.</summary>
    public static Image Icon(Action<Painter> draw, float scale, float dy)
    {
        var c = new Canvas(W, H, 3);
        draw(new Painter(c));
        // Make measures the opaque bounds itself, so the empty margins of the hat canvas do not
        // shrink the icon. A keep of 1 uses the full height, and a scale of 1.35 gives a box of 78
        // pixels that the longer side fills.
        return IconDisc.Make(c.Resolve(), 1, 78 * scale / 1.35f, dy * 0);
    }

    private static void Crown(Painter p)
    {
        var gold = Col.Hex("ffc933");
        var crown = Polygon.Of(2.5f, C - 20, B, C - 22, B - 26, C - 12, B - 14, C, B - 30, C + 12, B - 14, C + 22, B - 26, C + 20, B);
        p.Part(crown, gold);
        p.Inner(RoundRect.Ltrb(C - 21, B - 9, C + 21, B - 3, 1).Within(crown.Grow(-0.5f)), Col.Hex("e09b1a"));
        p.Detail(new Circle(C, B - 6, 3.4f), Col.Hex("ff3b6b"), 1.5f);
        p.Detail(new Circle(C - 12, B - 6, 2.6f), Col.Hex("3bd1ff"), 1.5f);
        p.Detail(new Circle(C + 12, B - 6, 2.6f), Col.Hex("3bd1ff"), 1.5f);
        // The balls sit 1 pixel above the three tips of the zigzag, so move both together.
        foreach (var (x, y) in new[] { (C - 22f, B - 27f), (C, B - 31f), (C + 22f, B - 27f) })
        {
            p.Detail(new Circle(x, y, 3f), gold.Shade(0.3f), 1.8f);
        }
    }

    private static void Cap(Painter p)
    {
        var red = Col.Hex("ef3340");
        // The peak comes first so that the dome covers its inner end.
        p.Part(RoundRect.Ltrb(C + 4, B - 6, C + 32, B, 3), red.Shade(-0.2f));
        // The clip cuts the ellipse flat at the base line; its other sides lie outside the ellipse
        // and have no effect.
        var dome = new Ellipse(C, B - 2, 20, 18).Within(RoundRect.Ltrb(C - 30, B - 40, C + 30, B, 0));
        p.Part(dome, red);
        p.Inner(new Ellipse(C + 9, B - 8, 9, 12).Within(dome.Grow(-1.5f)), Col.White);
        p.Detail(new Circle(C, B - 20, 2.6f), red.Shade(-0.15f), 1.5f);
    }

    private static void TopHat(Painter p)
    {
        var black = Col.Hex("2d2a3e");
        var body = RoundRect.Ltrb(C - 15, B - 40, C + 15, B - 2, 3);
        p.Part(body, black);
        p.Inner(RoundRect.Ltrb(C - 15, B - 14, C + 15, B - 7, 0).Within(body.Grow(-0.5f)), Col.Hex("e23b4f"));
        p.Part(RoundRect.Ltrb(C - 24, B - 5, C + 24, B, 2.5f), black.Shade(0.08f));
    }

    private static void Beanie(Painter p)
    {
        var teal = Col.Hex("21c7b8");
        // The pompom reaches down to B - 26.5 and the dome starts at B - 31, so drawing it first
        // tucks its lower part behind the wool.
        p.Part(new Circle(C, B - 33, 6.5f), Col.Hex("fdf3d8"));
        var dome = new Ellipse(C, B - 6, 20, 25).Within(RoundRect.Ltrb(C - 30, B - 40, C + 30, B - 6, 0));
        p.Part(dome, teal);
        for (var i = 0; i < 2; i++)
        {
            p.Inner(RoundRect.Ltrb(C - 22, B - 24 + i * 8, C + 22, B - 20 + i * 8, 0).Within(dome.Grow(-0.5f)), Col.Hex("fdf3d8"));
        }

        p.Part(RoundRect.Ltrb(C - 21, B - 10, C + 21, B, 4), teal.Shade(-0.18f));
    }

    private static void Helmet(Painter p)
    {
        var green = Col.Hex("6e8f3b");
        var dome = new Ellipse(C, B - 4, 21, 24).Within(RoundRect.Ltrb(C - 30, B - 40, C + 30, B - 4, 0));
        p.Part(dome, green);
        p.Part(RoundRect.Ltrb(C - 25, B - 7, C + 25, B, 3.5f), green.Shade(-0.15f));
        p.Detail(Polygon.Star(C + 4, B - 16, 6.5f, 2.8f, 5, -M.Pi / 2), Col.Hex("ffe066"), 1.5f);
    }

    private static void Headband(Painter p)
    {
        var red = Col.Hex("f02d3a");
        // Both tails start at C - 18, under the knot, which is drawn last and hides where they
        // join the band.
        p.Part(Stroke.Line(2.6f, C - 18, B - 5, C - 26, B - 2, C - 32, B + 1), red.Shade(-0.2f), shade: false);
        p.Part(Stroke.Line(2.6f, C - 18, B - 5, C - 27, B - 9, C - 33, B - 8), red.Shade(-0.1f), shade: false);
        var band = Polygon.Of(2.5f, C - 20, B - 9, C + 20, B - 11, C + 21, B - 1, C - 19, B + 1);
        p.Part(band, red);
        p.Detail(new Circle(C - 18, B - 4, 3.2f), red.Shade(-0.25f), 1.5f);
    }

    private static void PartyHat(Painter p)
    {
        var cone = Polygon.Of(2, C - 17, B, C, B - 42, C + 17, B);
        p.Part(cone, Col.Hex("ff4fa3"));
        for (var i = 0; i < 3; i++)
        {
            // The stripes start at B - 8, B - 20 and B - 32 on the left. Each rises 7 pixels on
            // its way across and runs past the cone, so the clip shapes its ends.
            var y = B - 8 - i * 12;
            p.Inner(Polygon.Of(0, C - 30, y, C + 30, y - 7, C + 30, y - 3, C - 30, y + 4).Within(cone.Grow(-0.5f)), Col.Hex("ffe14f"));
        }

        p.Part(new Circle(C, B - 43, 5.5f), Col.Hex("5ee0ff"));
        p.Part(RoundRect.Ltrb(C - 19, B - 4, C + 19, B, 2), Col.Hex("b8ff5e"), shade: false);
    }

    private static void Wizard(Painter p)
    {
        var navy = Col.Hex("4b3bb8");
        var cone = Polygon.Of(2.5f, C - 17, B - 3, C - 6, B - 40, C - 10, B - 56, C + 8, B - 42, C + 17, B - 3);
        p.Part(cone, navy);
        p.Detail(Polygon.Star(C + 2, B - 22, 5.5f, 2.4f, 5, -M.Pi / 2), Col.Hex("ffd84f"), 1.4f);
        p.Detail(Polygon.Star(C - 6, B - 36, 3.6f, 1.6f, 5, -M.Pi / 2), Col.Hex("ffd84f"), 1.2f);
        p.Detail(new Circle(C + 9, B - 12, 1.8f), Col.Hex("ffd84f"), 1.1f);
        p.Part(new Ellipse(C, B - 2.5f, 27, 4.5f), navy.Shade(-0.15f));
    }

    private static void Horns(Painter p)
    {
        var steel = Col.Hex("a7b1c4");
        var horn = Col.Hex("fff1d6");
        p.Part(Polygon.Of(2, C - 16, B - 14, C - 24, B - 20, C - 30, B - 34, C - 22, B - 26, C - 14, B - 22), horn);
        // A mirror image of the horn above: just the signs of the x offsets differ, so a change to
        // one has to go into both.
        p.Part(Polygon.Of(2, C + 16, B - 14, C + 24, B - 20, C + 30, B - 34, C + 22, B - 26, C + 14, B - 22), horn);
        var dome = new Ellipse(C, B - 2, 19, 22).Within(RoundRect.Ltrb(C - 30, B - 40, C + 30, B - 2, 0));
        p.Part(dome, steel);
        p.Inner(RoundRect.Ltrb(C - 2, B - 24, C + 2, B - 2, 1).Within(dome), steel.Shade(-0.2f));
        p.Part(RoundRect.Ltrb(C - 21, B - 6, C + 21, B, 3), Col.Hex("c98a3a"));
    }

    private static void Propeller(Painter p)
    {
        p.Part(RoundRect.Ltrb(C - 1.6f, B - 34, C + 1.6f, B - 20, 1), Col.Hex("8a8fa0"), shade: false);
        p.Part(new Ellipse(C - 11, B - 35, 11, 3.6f), Col.Hex("ff4f4f"));
        p.Part(new Ellipse(C + 11, B - 35, 11, 3.6f), Col.Hex("4fa8ff"));
        p.Detail(new Circle(C, B - 35, 3), Col.Hex("ffe14f"), 1.5f);
        var dome = new Ellipse(C, B - 2, 20, 20).Within(RoundRect.Ltrb(C - 30, B - 40, C + 30, B - 2, 0));
        var cols = new[] { Col.Hex("ff4f4f"), Col.Hex("ffe14f"), Col.Hex("4fa8ff"), Col.Hex("5ee05e") };
        // The whole dome takes the first colour, then the loop lays the other three over it in
        // columns 10 pixels wide. For i = 1 the column runs from C - 10 to C, so the first colour
        // stays visible from C - 20 to C - 10.
        p.Part(dome, cols[0]);
        for (var i = 1; i < 4; i++)
        {
            var x0 = C - 20 + i * 10f;
            p.Inner(RoundRect.Ltrb(x0, B - 30, x0 + 10, B, 0).Within(dome.Grow(-0.5f)), cols[i]);
        }

        p.Part(RoundRect.Ltrb(C - 21, B - 6, C + 21, B, 3), Col.Hex("3a3f5a"));
    }
}
