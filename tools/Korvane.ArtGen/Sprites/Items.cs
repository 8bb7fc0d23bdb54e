/*
 * Paints the pickups, power-up badges, jump pad and portals and adds them to a SpriteBook on one
 * sheet. Build adds the single pictures, then calls JumpPad and Portals, which also register
 * animations as lists of names of frames added before. Draw is the common route from a painting
 * delegate to an Image; the plain glow alone uses its own canvas. Pivots are fractions counted up
 * from the picture's bottom, so they depend on the size and padding given to Draw.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Pickups and power-ups, jump pads and portals.</summary>
public static class Items
{
    private static Image Draw(int w, int h, Action<Painter> f, float outline = 2.5f, int pad = 0)
    {
        // The padding is added on both sides and the origin moves by the same amount, so the
        // delegate keeps drawing from (0, 0) in its own w by h space. A 72 by 28 picture with a
        // pad of 4 comes out as 80 by 36, and pivots have to be worked out from that padded size.
        var c = new Canvas(w + 2 * pad, h + 2 * pad, 3) { Origin = (pad, pad) };
        f(new Painter(c) { Outline = outline, ShadeWidth = 3.5f, RimWidth = 1.5f });
        return c.Resolve();
    }

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Pickups and power-ups";
        const string Sheet = "items";
        // The stand's feet are at y = 24 of 28, which with the pad of 4 leaves 8 pixels below
        // them; hence the pivot of 8 / 36.
        book.Add("pickup.pedestal", Sheet, Draw(72, 28, p =>
        {
            p.Glow(new Ellipse(36, 8, 26, 4), Col.Hex("ffe07a", 0.6f), 8);
            p.Part(Polygon.Of(3, 8, 24, 14, 9, 58, 9, 64, 24), Col.Hex("4a5270"));
            p.Part(new Ellipse(36, 9, 23, 4.5f), Col.Hex("ffe07a"), shade: false);
            p.Flat(new Ellipse(36, 9, 16, 2.5f), Col.Hex("fffbe0"));
        }, pad: 4), (0.5f, 8f / 36), "weapon pickup stand: the weapon sprite floats above it; pivot at the bottom centre");

        book.Add("pickup.crate", Sheet, Draw(60, 52, p =>
        {
            var box = RoundRect.Ltrb(5, 8, 55, 48, 4);
            p.Part(box, Col.Hex("5a6483"));
            p.Inner(RoundRect.Ltrb(5, 22, 55, 28, 0).Within(box), Col.Hex("ffb020"));
            p.Part(RoundRect.Ltrb(3, 4, 57, 12, 3), Col.Hex("707b9c"));
            p.Detail(Polygon.Of(1, 20, 34, 40, 34, 40, 38, 27, 38, 25, 43, 20, 43), Col.Hex("dfe6f2"), 1.4f);
        }, pad: 4), (0.5f, 7f / 60), "weapon crate (alternative pickup look); pivot at the bottom centre");

        var glowC = new Canvas(96, 96, 1);
        glowC.Glow(new Circle(48, 48, 6), Col.White.WithAlpha(0.9f), 42);
        book.Add("pickup.glow", Sheet, glowC.Resolve(), (0.5f, 0.5f), "soft white glow to put behind a pickup (tint and pulse it)");

        Badge(book, "powerup.health", Col.Hex("ff4d5e"), "health: red cross", p =>
        {
            // The two bars are joined into one shape first, so the outline runs round the cross
            // and not through its middle.
            p.Detail(new RoundRect(32, 32, 5, 13, 1.5f).Or(new RoundRect(32, 32, 13, 5, 1.5f)), Col.Hex("ff4d5e"), 2);
        });
        Badge(book, "powerup.fullhealth", Col.Hex("ffc933"), "full health: heart with a plus, gold ring", p =>
        {
            p.Part(Heart(32, 34, 15), Col.Hex("ff3b5c"));
            p.Flat(new RoundRect(32, 32, 2, 6, 1).Or(new RoundRect(32, 32, 6, 2, 1)), Col.White);
        });
        Badge(book, "powerup.shield", Col.Hex("3fb8ff"), "shield: blue crest", p =>
        {
            var shield = Polygon.Of(3, 20, 19, 32, 15, 44, 19, 43, 33, 32, 47, 21, 33);
            p.Part(shield, Col.Hex("3fb8ff"));
            p.Inner(Polygon.Of(1, 32, 19, 40, 22, 39, 33, 32, 42).Within(shield.Grow(-1)), Col.Hex("9ee3ff"));
        });
        Badge(book, "powerup.grenades", Col.Hex("5ccf5e"), "grenades: a pair of grenades", p =>
        {
            foreach (var (x, y) in new[] { (24f, 35f), (40f, 33f) })
            {
                p.Part(RoundRect.Ltrb(x - 3, y - 14, x + 3, y - 9, 1), Col.Hex("8d99ae"));
                var body = new Ellipse(x, y, 7.5f, 8.5f);
                p.Part(body, Col.Hex("4caf50"));
                p.Inner(RoundRect.Ltrb(x - 8, y - 1, x + 8, y + 1, 0).Within(body), Col.Hex("2e7d32"));
            }
        });
        Badge(book, "powerup.ammo", Col.Hex("ffb020"), "ammunition: box of rounds", p =>
        {
            for (var k = 0; k < 3; k++)
            {
                // The rounds reach down to y = 32; the box is drawn after them from y = 29 and
                // hides their lower ends.
                var x = 24 + k * 8f;
                p.Part(new Capsule(x, 19, x, 24, 3).Or(RoundRect.Ltrb(x - 3, 22, x + 3, 32, 0.5f)), Col.Hex("ffc933"));
            }

            var box = RoundRect.Ltrb(17, 29, 47, 45, 2.5f);
            p.Part(box, Col.Hex("6e8f3b"));
            p.Inner(RoundRect.Ltrb(17, 34, 47, 37, 0).Within(box), Col.Hex("c9e07a"));
        });

        book.CurrentSection = "Jump pad and portals";
        JumpPad(book);
        Portals(book);
    }

    /// <summary>
    /// From (cx, cy) the shape spans 1.03 s to each side, 0.85 s up and 0.95 s down, so s is close
    /// to half its width. Two circles make the lobes, and a triangle that overlaps both makes the
    /// point.
    /// </summary>
    public static Shape Heart(float cx, float cy, float s) => Shape.Union(
        new Circle(cx - s * 0.48f, cy - s * 0.3f, s * 0.55f),
        new Circle(cx + s * 0.48f, cy - s * 0.3f, s * 0.55f),
        Polygon.Of(s * 0.08f, cx - s * 0.98f, cy - s * 0.1f, cx + s * 0.98f, cy - s * 0.1f, cx, cy + s * 0.95f));

    /// <summary>A round white badge with a coloured ring and glow, the icon drawn inside (64x64 logical, in a 80x80 picture).</summary>
    private static void Badge(SpriteBook book, string name, Col ring, string what, Action<Painter> icon)
    {
        var img = Draw(80, 80, p =>
        {
            // Root shifts the drawing by 8, so an icon works in 64 by 64 coordinates centred on
            // (32, 32) and has to fit the inner disc of radius 20. The margin is for the glow: 26
            // + 12 = 38 from the centre, with 40 available.
            p.Root = Affine.Translate(8, 8);
            p.Glow(new Circle(32, 32, 26), ring.WithAlpha(0.55f), 12);
            p.Part(new Circle(32, 32, 26), ring);
            p.Part(new Circle(32, 32, 20), Col.Hex("fbf7ff"), shade: false);
            p.Flat(new Circle(32, 32, 20).Crescent(-3, -3), Col.Hex("d9d4e8"));
            icon(p);
        });
        book.Add(name, "items", img, (0.5f, 0.5f), $"power-up {what}; bob it up and down over `pickup.glow`");
    }

    private static void JumpPad(SpriteBook book)
    {
        // The plate rises by 1.3 times lift. The largest lift used, 14, puts its top at 52 - 30 -
        // 18.2 = 3.8, which just leaves room for the 2.5 outline, so a higher jump needs a taller
        // picture and with it a new pivot.
        Image Pad(float lift, float glow)
        {
            return Draw(72, 56, p =>
            {
                var green = Col.Hex("7dff6b");
                const float BaseY = 52;
                p.Part(RoundRect.Ltrb(6, BaseY - 10, 66, BaseY, 4), Col.Hex("4a5270"));
                // The last joint ends 1 pixel inside the plate at any lift, because both move by
                // 1.3 times lift; change the two factors together or the spring comes loose.
                p.Part(Stroke.Line(2.2f, 22, BaseY - 10, 30, BaseY - 14 - lift * 0.5f, 22, BaseY - 18 - lift, 30, BaseY - 22 - lift * 1.3f), Col.Hex("c9d1e0"), shade: false);
                p.Part(Stroke.Line(2.2f, 50, BaseY - 10, 42, BaseY - 14 - lift * 0.5f, 50, BaseY - 18 - lift, 42, BaseY - 22 - lift * 1.3f), Col.Hex("c9d1e0"), shade: false);
                var top = RoundRect.Ltrb(10, BaseY - 30 - lift * 1.3f, 62, BaseY - 21 - lift * 1.3f, 4);
                if (glow > 0)
                {
                    p.Glow(top, green.WithAlpha(0.7f * glow), 10);
                }

                p.Part(top, Col.Lerp(Col.Hex("3fbf4f"), green, glow));
                for (var k = 0; k < 3; k++)
                {
                    var x = 24 + k * 12f;
                    var y = BaseY - 25.5f - lift * 1.3f;
                    p.Flat(Stroke.Line(1.3f, x - 3.5f, y + 1.8f, x, y - 1.8f, x + 3.5f, y + 1.8f), Col.White.Fade(0.7f + 0.3f * glow));
                }
            });
        }

        book.Add("jumppad.idle", "items", Pad(0, 0.25f), (0.5f, 4f / 56), "jump pad at rest; pivot at the bottom centre");
        var frames = new List<string>();
        var lifts = new[] { 10f, 14f, 9f, 4f, 1f };
        for (var i = 0; i < lifts.Length; i++)
        {
            var n = $"jumppad.launch.{i}";
            // The pad overshoots to 14 on the second frame and then sinks, while the glow falls
            // through 1, 0.82, 0.64, 0.46 and 0.28. The last value is close to the idle picture's
            // 0.25, so the step to it is small.
            book.Add(n, "items", Pad(lifts[i], 1 - i * 0.18f), (0.5f, 4f / 56), "jump pad launching");
            frames.Add(n);
        }

        frames.Add("jumppad.idle");
        book.Animate("jumppad.launch", frames, 20, false, "jump pad launch: spring up and settle (ends on the idle frame)");
    }

    private static void Portals(SpriteBook book)
    {
        var kinds = new (string Id, Col Main, Col Light, bool Exit, string What)[]
        {
            ("a", Col.Hex("ff8a1f"), Col.Hex("ffe0a8"), false, "portal, orange (first colour of a pair)"),
            ("b", Col.Hex("3fa9ff"), Col.Hex("c8ecff"), false, "portal, blue (second colour of a pair)"),
            ("exit", Col.Hex("9b7bc4"), Col.Hex("e6dcf5"), true, "exit-only portal: receives, never sends"),
        };
        foreach (var k in kinds)
        {
            var frames = new List<string>();
            for (var i = 0; i < 8; i++)
            {
                // Phases run from 0 to 7/8. Phase 1 would look the same as phase 0, as the swirl
                // has then made one full period, so the loop closes without a doubled frame.
                var phase = i / 8f;
                var img = Draw(88, 120, p => Portal(p, k.Main, k.Light, k.Exit, phase), 3);
                var n = $"portal.{k.Id}.{i}";
                book.Add(n, "items", img, (0.5f, 0.5f), k.What);
                frames.Add(n);
            }

            book.Animate($"portal.{k.Id}", frames, 12, true, k.What + " (swirl loop)");
        }
    }

    private static void Portal(Painter p, Col main, Col light, bool exit, float phase)
    {
        const float Cx = 44, Cy = 60, Rx = 30, Ry = 48;
        var hole = new Ellipse(Cx, Cy, Rx, Ry);
        p.Glow(hole, main.WithAlpha(0.5f), 10);
        var frame = hole.Grow(7).Minus(hole);
        var frameCol = exit ? Col.Hex("6b6a86") : Col.Hex("7e86a3");
        p.Canvas.Fill(hole.Grow(7), Painter.Ink, 3);
        p.Canvas.Fill(frame, frameCol);
        p.Canvas.Fill(frame.Within(frame.Crescent(-2.5f, -2.5f)), frameCol.Shade(-0.3f));
        var dark = main.Shade(-0.65f);
        p.Canvas.Fill(hole, Paint.Fn((x, y) =>
        {
            // Dividing by the radii turns the ellipse into a unit circle: r is 0 at the centre and
            // 1 at the rim, whatever Rx and Ry are.
            var nx = (x - Cx) / Rx;
            var ny = (y - Cy) / Ry;
            var r = MathF.Sqrt(nx * nx + ny * ny);
            var a = MathF.Atan2(ny, nx);
            if (exit)
            {
                // Slow inward rings instead of arms: it only ever lets characters out.
                var ring = 0.5f + 0.5f * MathF.Sin((r * 3 + phase) * M.Tau);
                // As phase grows, a given brightness is found at a smaller r, so the rings close
                // in. The factor 1 - 0.6 r dims them to 0.4 at the rim.
                return Col.Lerp(dark, main.Shade(-0.1f), ring * (1 - r * 0.6f));
            }

            // a * 3 makes three arms and, being a whole multiple, leaves no seam where the angle
            // jumps from pi to -pi. r * 7 bends the arms into spirals.
            var arm = MathF.Sin(a * 3 + r * 7 - phase * M.Tau);
            var k = M.Smooth((arm + 0.2f) * 2.5f) * (1 - r * 0.5f);
            var c = Col.Lerp(dark, main, k);
            return Col.Lerp(c, light, M.Clamp01(1 - r * 3));
        }));
        p.Canvas.Fill(hole.Grow(0.8f).Minus(hole).Or(hole.Minus(hole.Grow(-1.5f))), Painter.Ink);
        for (var i = 0; i < 6; i++)
        {
            var a = i * M.Tau / 6 + M.Pi / 6;
            // Adding 3.5 to both radii puts the studs in the middle of the 7-pixel frame. An exit
            // portal lights every second one: lower right, lower left and top.
            var x = Cx + MathF.Cos(a) * (Rx + 3.5f);
            var y = Cy + MathF.Sin(a) * (Ry + 3.5f);
            var on = exit ? i % 2 == 0 : true;
            p.Detail(new Circle(x, y, 3.2f), on ? light : frameCol.Shade(-0.4f), 1.2f);
        }

        if (exit)
        {
            p.Detail(Polygon.Of(1, Cx - 8, Cy - 4, Cx, Cy + 8, Cx + 8, Cy - 4, Cx + 3, Cy - 4, Cx + 3, Cy - 14, Cx - 3, Cy - 14, Cx - 3, Cy - 4), light, 1.8f);
        }
    }
}
