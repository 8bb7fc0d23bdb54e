/*
 * Paints the parallax pictures, three per theme, and adds each to the book as a file of its own.
 * Build picks the painters by theme id. They share a few helpers: Gradient for skies, Below to
 * turn a skyline function into a shape, and Wrap to repeat a feature across the side edges. Each
 * painter works from back to front with y growing downward, so later fills cover earlier ones.
 * Random values come from an Rng with a fixed seed, so adding or moving a draw changes all that
 * follow it in that picture.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>
/// Parallax layers per theme: sky (opaque), far and near (transparent above their skyline). Each is
/// 1024x512 and wraps horizontally: every feature is periodic or drawn again one width to each side.
/// </summary>
public static class Backgrounds
{
    private const int W = 1024;
    private const int H = 512;

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Backgrounds";
        foreach (var th in Level.Themes)
        {
            // An id other than dusk or tower gets the ice pictures, so a new theme needs its own
            // arm here.
            var (sky, far, near) = th.Id switch
            {
                "dusk" => (DuskSky(), DuskFar(), DuskNear()),
                "tower" => (TowerSky(), TowerFar(), TowerNear()),
                _ => (IceSky(), IceFar(), IceNear()),
            };
            book.Add($"bg.{th.Id}.sky", $"bg_{th.Id}_sky", sky, (0.5f, 0.5f), $"{th.What}: sky, opaque; stretch or repeat", ownFile: true);
            // Pivot y 0 anchors the far and near layers at their bottom edge, while the sky hangs
            // from its centre.
            book.Add($"bg.{th.Id}.far", $"bg_{th.Id}_far", far, (0.5f, 0f), $"{th.What}: far layer; repeats horizontally, transparent above", ownFile: true);
            book.Add($"bg.{th.Id}.near", $"bg_{th.Id}_near", near, (0.5f, 0f), $"{th.What}: near layer; repeats horizontally, transparent above", ownFile: true);
        }
    }

    /// <summary>
    /// Calls f for the picture and one width to each side. A cloud at x 1000 reaching 100 to the
    /// right is drawn again at -24, so its cut-off part shows up at the left edge. Draw random
    /// values before the call: inside f the three copies would differ and the seam would show.
    /// </summary>
    private static void Wrap(Action<float> f)
    {
        f(-W);
        f(0);
        f(W);
    }

    /// <summary>
    /// Stops must rise strictly in Y, or the division below fails. The first stop at or below y
    /// closes the segment: with stops at 200 and 360, y 280 gives t = 80 / 160 = 0.5. Past the last
    /// stop its colour simply continues.
    /// </summary>
    private static Paint Gradient(params (float Y, string Hex)[] stops) => Paint.Fn((x, y) =>
    {
        for (var i = 0; i + 1 < stops.Length; i++)
        {
            if (y <= stops[i + 1].Y)
            {
                var t = (y - stops[i].Y) / (stops[i + 1].Y - stops[i].Y);
                return Col.Lerp(Col.Hex(stops[i].Hex), Col.Hex(stops[i + 1].Hex), M.Smooth(t));
            }
        }

        return Col.Hex(stops[^1].Hex);
    });

    /// <summary>The area below a wrapping skyline y = f(x).</summary>
    private static Shape Below(Func<float, float> f) => new FuncShape(new Rect(0, 0, W, H), (x, y) => f(x) - y);

    private static Image DuskSky()
    {
        var c = new Canvas(W, H, 1);
        c.Flood(Gradient((0, "2a2454"), (200, "6b3f78"), (360, "c4607a"), (470, "ff9e66"), (512, "ffb677")));
        // The disc spans x 656 to 744, clear of both side edges, so it needs no Wrap.
        c.Glow(new Circle(700, 150, 44), Col.Hex("ffd7a0", 0.4f), 130);
        c.Fill(new Circle(700, 150, 44), Col.Hex("ffe2b0"));
        var rng = new Rng(77);
        for (var i = 0; i < 9; i++)
        {
            var x = rng.Range(0, W);
            var y = rng.Range(90, 330);
            var w = rng.Range(60, 140);
            // Clouds low in the sky, below y 250, take the warmer tint.
            var col = Col.Hex(y > 250 ? "ffb3a0" : "b577a8", 0.35f);
            Wrap(dx =>
            {
                var cloud = Shape.Union(new Ellipse(x + dx, y, w, 9), new Ellipse(x + dx - w * 0.3f, y - 7, w * 0.4f, 9), new Ellipse(x + dx + w * 0.25f, y - 5, w * 0.35f, 8));
                c.Fill(cloud, col);
            });
        }

        return c.Resolve();
    }

    private static Image DuskFar()
    {
        var c = new Canvas(W, H, 2);
        // The noise is subtracted because y grows downward: a larger value gives a higher ridge.
        Func<float, float> back = x => 330 - 140 * Noise.Line(x, 260, W, 3, 4);
        Func<float, float> front = x => 390 - 100 * Noise.Line(x, 200, W, 8, 4);
        c.Fill(Below(back), Paint.Vertical(120, Col.Hex("8b5e93"), 512, Col.Hex("b0708a")));
        c.Fill(Below(front), Paint.Vertical(200, Col.Hex("6a4a80"), 512, Col.Hex("8a5a86")));
        // Taking away the same area moved 3 pixels down leaves a thin strip along the crest. It is
        // 3 pixels measured vertically, so it looks narrower on steep slopes.
        c.Fill(Below(front).Minus(Below(x => front(x) + 3)), Col.Hex("a77aa6"), 0, 0.7f);
        return c.Resolve();
    }

    private static Image DuskNear()
    {
        var c = new Canvas(W, H, 2);
        Func<float, float> hill = x => 400 - 70 * Noise.Line(x, 256, W, 21, 3);
        var col = Col.Hex("39455e");
        var rng = new Rng(31);
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(0, W);
            var s = rng.Range(0.7f, 1.3f);
            Wrap(dx =>
            {
                // Uses x, not x + dx, so that all three copies stand at the same height. The trunk
                // starts 6 pixels below the crest.
                var y = hill(x) + 6;
                var tree = Shape.Union(new Capsule(x + dx, y, x + dx, y - 40 * s, 3.5f * s), new Circle(x + dx, y - 48 * s, 20 * s), new Circle(x + dx - 14 * s, y - 36 * s, 14 * s), new Circle(x + dx + 13 * s, y - 38 * s, 15 * s));
                c.Fill(tree, col.Shade(0.06f));
            });
        }

        // Filled after the trees so that the hill hides the feet of their trunks.
        c.Fill(Below(hill), Paint.Vertical(330, col, 512, Col.Hex("2c3548")));
        c.Fill(Below(hill).Minus(Below(x => hill(x) + 3)), Col.Hex("55617c"), 0, 0.8f);
        return c.Resolve();
    }

    private static Image TowerSky()
    {
        var c = new Canvas(W, H, 1);
        c.Flood(Gradient((0, "1c2536"), (220, "34445a"), (400, "8a6a5a"), (512, "d08a52")));
        var rng = new Rng(12);
        for (var i = 0; i < 7; i++)
        {
            var x = rng.Range(0, W);
            var y = rng.Range(250, 430);
            var w = rng.Range(120, 260);
            Wrap(dx => c.Fill(new Ellipse(x + dx, y, w, 10), Col.Hex("c69a7a", 0.22f)));
        }

        return c.Resolve();
    }

    private static Image TowerFar()
    {
        var c = new Canvas(W, H, 2);
        var rng = new Rng(44);
        var body = Col.Hex("4f5a70");
        var x = 0f;
        var windows = new List<(float, float)>();
        // Buildings are lined up until the width is used up. The last may run past the edge: one
        // from 1000 to 1076 comes back through Wrap at -24 to 52, in the same colour as the first
        // building, so the two merge.
        while (x < W)
        {
            var w = rng.Range(40, 90);
            var top = rng.Range(220, 360);
            var x0 = x;
            // Ending 4 pixels short of w leaves a slit before the next building.
            Wrap(dx => c.Fill(RoundRect.Ltrb(x0 + dx, top, x0 + dx + w - 4, H + 5, 1), body));
            if (rng.Float() < 0.35f)
            {
                // About a third of the buildings get a chimney, set at 60% of the width and
                // reaching 2 pixels into the roof so no gap shows.
                var cx = x0 + w * 0.6f;
                var ch = top - rng.Range(30, 70);
                Wrap(dx =>
                {
                    c.Fill(RoundRect.Ltrb(cx + dx - 5, ch, cx + dx + 5, top + 2, 1), body);
                    // Four puffs drift left and up while they grow and thin out: the radius goes
                    // from 10 to 25 and the alpha from 0.22 to 0.10.
                    for (var k = 0; k < 4; k++)
                    {
                        c.Fill(new Circle(cx + dx - k * 14, ch - 12 - k * 16, 10 + k * 5), Col.Hex("8a8f9e", 0.22f - k * 0.04f));
                    }
                });
            }

            for (var wy = top + 14; wy < H - 20; wy += 18)
            {
                // The limits keep a 5-pixel window inside the wall, which ends at x0 + w - 4.
                for (var wx = x0 + 8; wx < x0 + w - 12; wx += 14)
                {
                    if (rng.Float() < 0.18f)
                    {
                        windows.Add((wx, wy));
                    }
                }
            }

            x += w;
        }

        // Windows wait until the walls are finished; otherwise the wrapped end of the last
        // building would paint over those of the first.
        foreach (var (wx, wy) in windows)
        {
            Wrap(dx => c.Fill(RoundRect.Ltrb(wx + dx, wy, wx + dx + 5, wy + 7, 1), Col.Hex("ffcf7a", 0.55f)));
        }

        // Haze over buildings and slits alike, with alpha 0 at y 200 and 0.45 at the bottom. It
        // overshoots the sides by 10 so that no edge falls inside the picture.
        c.Fill(RoundRect.Ltrb(-10, 0, W + 10, H, 0), Paint.Vertical(200, Col.Hex("7a6a6a", 0), 512, Col.Hex("a07a60", 0.45f)));
        return c.Resolve();
    }

    private static Image TowerNear()
    {
        var c = new Canvas(W, H, 2);
        var col = Col.Hex("2b3244");
        // Girder towers with cross bracing, tanks and a pipe run along the bottom.
        foreach (var gx in new[] { 120f, 520f, 830f })
        {
            var top = gx == 520 ? 190f : 260f;
            Wrap(dx =>
            {
                var l = gx + dx - 26;
                var r = gx + dx + 26;
                c.Fill(RoundRect.Ltrb(l - 3, top, l + 3, H + 4, 0), col);
                c.Fill(RoundRect.Ltrb(r - 3, top, r + 3, H + 4, 0), col);
                // Each bay is 44 tall, with a cross and a beam on top. The last one may run off
                // the bottom: from 260 the beams reach 480, and that bay would end at 524.
                for (var y = top; y < H; y += 44)
                {
                    c.Fill(Stroke.Line(2.2f, l, y, r, y + 44), col);
                    c.Fill(Stroke.Line(2.2f, r, y, l, y + 44), col);
                    c.Fill(RoundRect.Ltrb(l, y - 2, r, y + 2, 0), col);
                }

                c.Fill(RoundRect.Ltrb(l - 10, top - 8, r + 10, top, 1), col);
                c.Glow(new Circle(gx + dx, top - 14, 3), Col.Hex("ff4a3a", 0.8f), 8);
                c.Fill(new Circle(gx + dx, top - 14, 3), Col.Hex("ff7a5a"));
            });
        }

        // Centre and half width of each tank. The first two overlap from x 370 to 390, where the
        // second covers the first.
        foreach (var (tx, r) in new[] { (320f, 70f), (420f, 50f), (690f, 60f) })
        {
            Wrap(dx =>
            {
                c.Fill(RoundRect.Ltrb(tx + dx - r, H - 150, tx + dx + r, H + 10, r * 0.5f), col.Shade(0.05f));
                c.Fill(RoundRect.Ltrb(tx + dx - r, H - 110, tx + dx + r, H - 104, 0), col.Shade(-0.2f));
            });
        }

        // The base and the pipe run past both sides, so no end shows where the picture repeats.
        c.Fill(RoundRect.Ltrb(-10, H - 40, W + 10, H + 10, 0), col.Shade(-0.1f));
        c.Fill(RoundRect.Ltrb(-10, H - 54, W + 10, H - 44, 4), col.Shade(0.1f));
        return c.Resolve();
    }

    private static Image IceSky()
    {
        var c = new Canvas(W, H, 1);
        c.Flood(Gradient((0, "0b1030"), (250, "1b2b5a"), (512, "2f5f85")));
        var rng = new Rng(5);
        for (var i = 0; i < 160; i++)
        {
            var x = rng.Range(0, W);
            var y = rng.Range(0, 360);
            var r = rng.Range(0.6f, 1.8f);
            // Stars fade towards the horizon: the factor is 1 at the top, 0.5 at y 210 and about
            // 0.14 at y 360.
            var a = rng.Range(0.3f, 1f) * (1 - y / 420f);
            Wrap(dx => c.Fill(new Circle(x + dx, y, r), Col.Hex("e8f0ff", a)));
        }

        // The sines make 2 and 5 whole turns across W, so both ends meet. A fractional count would
        // leave a step at the seam. The curve stays between y 85 and 215.
        Func<float, float> aurora = x => 150 + 40 * MathF.Sin(x / W * M.Tau * 2) + 25 * MathF.Sin(x / W * M.Tau * 5 + 1);
        // Negative within 10 pixels of the curve, which counts as inside, so the band is 20 pixels
        // tall.
        var band = new FuncShape(new Rect(0, 0, W, H), (x, y) => MathF.Abs(y - aurora(x)) - 10);
        c.Glow(band, Col.Hex("5effc4", 0.22f), 45);
        c.Fill(band, Col.Hex("8affd6", 0.16f));
        c.Glow(new Circle(260, 110, 34), Col.Hex("dfe9ff", 0.4f), 70);
        c.Fill(new Circle(260, 110, 34), Col.Hex("f0f4ff"));
        return c.Resolve();
    }

    private static Image IceFar()
    {
        var c = new Canvas(W, H, 2);
        Func<float, float> ridge = x =>
        {
            var n = Noise.Line(x, 128, W, 17, 4);
            // Taking the absolute value turns 4 waves into 8 humps with sharp valleys; the noise
            // shifts them so they are not evenly spaced.
            var peaks = MathF.Abs(MathF.Sin(x / W * M.Tau * 4 + n * 2));
            // Valleys lie at 330. At a full peak with n = 0.5 the height is 160 * 0.85 = 136, so
            // the crest is at 194.
            return 330 - 160 * peaks * (0.5f + n * 0.7f);
        };
        var mountains = Below(ridge);
        c.Fill(mountains, Paint.Vertical(150, Col.Hex("45618f"), 512, Col.Hex("2f4773")));
        // Snow cap: a strip 22 pixels deep plus a little noise, which makes its lower edge ragged.
        // The bright rim comes after it, or the snow would cover it.
        c.Fill(mountains.Minus(Below(x => ridge(x) + 22 + 10 * Noise.Line(x, 32, W, 4, 2))), Col.Hex("7d95bf"));
        c.Fill(mountains.Minus(Below(x => ridge(x) + 3)), Col.Hex("a9bcdc"), 0, 0.7f);
        return c.Resolve();
    }

    private static Image IceNear()
    {
        var c = new Canvas(W, H, 2);
        var col = Col.Hex("1d3354");
        Func<float, float> ground = x => 430 - 30 * Noise.Line(x, 200, W, 61, 3);
        var rng = new Rng(19);
        for (var i = 0; i < 26; i++)
        {
            var x = rng.Range(0, W);
            var s = rng.Range(0.6f, 1.4f);
            // Drawn outside Wrap, like x and s, so a tree cut by the edge has one shade on both
            // sides.
            var shade = rng.Range(-0.05f, 0.08f);
            Wrap(dx =>
            {
                var y = ground(x) + 10;
                // The two tiers and the trunk overlap, so no gap opens at any scale; the tip is
                // 100 * s above the foot.
                var tree = Shape.Union(
                    Polygon.Of(0, x + dx - 26 * s, y - 10 * s, x + dx, y - 70 * s, x + dx + 26 * s, y - 10 * s),
                    Polygon.Of(0, x + dx - 20 * s, y - 45 * s, x + dx, y - 100 * s, x + dx + 20 * s, y - 45 * s),
                    RoundRect.Ltrb(x + dx - 3 * s, y - 15 * s, x + dx + 3 * s, y + 5, 0));
                c.Fill(tree, col.Shade(shade));
            });
        }

        // Covers the trunk ends, which reach 15 pixels below the crest.
        c.Fill(Below(ground), Paint.Vertical(400, Col.Hex("9db4d6"), 512, Col.Hex("6f88b0")));
        c.Fill(Below(ground).Minus(Below(x => ground(x) + 3)), Col.Hex("e6efff"), 0, 0.9f);
        return c.Resolve();
    }
}
