/*
 * Fills a SpriteBook with the interface pictures, all drawn from shapes in code. Build walks
 * through them section by section, setting CurrentSection before the sprites that belong to it,
 * and hands each image to the book with a name, pivot and description. Most pictures go through
 * Draw, which gives a callback a fresh Painter; Sliced, Icon and TouchButton wrap it for pieces
 * that share a frame or a finish. Within a callback, later fills cover earlier ones, so ink
 * outlines come before the colour on top.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Interface pieces: nine-slice panels and buttons, bars, emotes, touch controls and the logo.</summary>
public static class Ui
{
    public static readonly Col Accent = Col.Hex("ffb020");
    public static readonly Col PanelCol = Col.Hex("161a2e", 0.86f);
    private const string Sheet = "ui";

    /// <summary>
    /// The callback draws in a space of w by h whatever the padding: pad widens the canvas on each
    /// side and Origin moves zero inwards to match. Each call makes its own Painter, so a callback
    /// may change Root or Outline without touching other sprites. Note that a bare number after the
    /// callback is the scale, not the padding.
    /// </summary>
    private static Image Draw(int w, int h, Action<Painter> f, int scale = 3, int pad = 0)
    {
        var c = new Canvas(w + 2 * pad, h + 2 * pad, scale) { Origin = (pad, pad) };
        f(new Painter(c) { Outline = 2.5f, ShadeWidth = 3, RimWidth = 1.5f });
        return c.Resolve();
    }

    /// <summary>
    /// One border serves all four sides and goes both into the description and into the "slice"
    /// data, so the two can't disagree. Corner curves should lie inside the border, or they stretch
    /// with the middle: the main panel's curve ends at 3 + 18 = 21, within its 24.
    /// </summary>
    private static void Sliced(SpriteBook book, string name, Image img, float border, string what)
    {
        var def = book.Add(name, Sheet, img, (0.5f, 0.5f), what + $"; nine-slice, `slice` = {border} px each side");
        def.Extra["slice"] = [border, border, border, border];
    }

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Interface";
        Sliced(book, "ui.panel", Draw(96, 96, p =>
        {
            var box = RoundRect.Ltrb(3, 3, 93, 93, 18);
            p.Canvas.Fill(box, PanelCol);
            // Subtracting the box shrunk by 2 leaves a rim 2 px wide just inside the edge.
            p.Canvas.Fill(box.Minus(box.Grow(-2)), Col.Hex("3a4266", 0.9f));
            // The line runs from 22 to 74 while the stretching middle is 24 to 72, so its rounded
            // ends sit in the fixed corner pieces and keep their shape at any panel width.
            p.Canvas.Fill(RoundRect.Ltrb(22, 3.5f, 74, 6.5f, 1.5f), Accent);
        }), 24, "dark translucent panel with an accent line at the top");
        Sliced(book, "ui.panel.plain", Draw(64, 64, p =>
        {
            var box = RoundRect.Ltrb(2, 2, 62, 62, 12);
            p.Canvas.Fill(box, PanelCol);
            p.Canvas.Fill(box.Minus(box.Grow(-1.5f)), Col.Hex("3a4266", 0.9f));
        }), 16, "dark translucent panel without accent (rows, tooltips, kill-feed lines)");
        // The third value, named text, is how many pixels the button's face is lowered; it isn't a
        // label or a text colour.
        foreach (var (id, fill, text, what) in new[]
        {
            ("ui.button", Accent, 0f, "main button: accent colour, dark outline, bevel"),
            ("ui.button.hover", Accent.Shade(0.2f), 0f, "main button under the pointer"),
            ("ui.button.pressed", Accent.Shade(-0.15f), 3f, "main button pressed (face lowered)"),
            ("ui.button.dark", Col.Hex("2a3152"), 0f, "secondary button: dark with a light edge"),
            ("ui.button.disabled", Col.Hex("5a5f74"), 0f, "button that cannot be pressed"),
        })
        {
            var f = fill;
            var down = text;
            Sliced(book, id, Draw(96, 72, p =>
            {
                var bevel = RoundRect.Ltrb(4, 8, 92, 68, 16);
                // The bevel stays put and only the face moves. Its bottom edge is at 62 against
                // the bevel's 68, so 6 px of dark lip show; pressed, the edge is at 65 and 3 px
                // show.
                var face = RoundRect.Ltrb(4, 4 + down, 92, 62 + down, 16);
                p.Canvas.Fill(bevel, Painter.Ink, 3);
                p.Canvas.Fill(bevel, f.Shade(-0.4f));
                p.Canvas.Fill(face, f);
                // Taking away a copy moved down by 4 leaves a light strip along the top edge of
                // the face.
                p.Canvas.Fill(face.Minus(face.Move(0, 4)), f.Shade(0.35f));
            }), 24, what);
        }

        Sliced(book, "ui.bar.back", Draw(48, 20, p =>
        {
            var bar = RoundRect.Ltrb(3, 3, 45, 17, 7);
            p.Canvas.Fill(bar, Painter.Ink, 2.5f);
            p.Canvas.Fill(bar, Col.Hex("2a2d40"));
        }), 9, "bar background (health, shield, rate of fire) with outline");
        foreach (var (id, col, what) in new[] { ("health", "5ee05e", "health"), ("shield", "3fc8ff", "shield"), ("reload", "ffd23f", "rate-of-fire / readiness"), ("enemy", "ff4d5e", "health of other characters") })
        {
            Sliced(book, $"ui.bar.{id}", Draw(48, 20, p =>
            {
                // Same rectangle as in ui.bar.back, so the fill lies exactly over the background;
                // change both together.
                var bar = RoundRect.Ltrb(3, 3, 45, 17, 7);
                var c = Col.Hex(col);
                p.Canvas.Fill(bar, c);
                // The copy moved down leaves a highlight along the top, and the one moved up
                // leaves a shadow along the bottom.
                p.Canvas.Fill(bar.Minus(bar.Move(0, 3.5f)), c.Shade(0.45f));
                p.Canvas.Fill(bar.Minus(bar.Move(0, -3)), c.Shade(-0.25f));
            }), 9, $"{what} bar fill (draw inside ui.bar.back, cut to the fill amount)");
        }

        foreach (var (id, amount) in new[] { ("full", 1f), ("half", 0.5f), ("empty", 0f) })
        {
            var k = amount;
            book.Add($"ui.cell.{id}", Sheet, Draw(28, 28, p =>
            {
                var cell = RoundRect.Ltrb(4, 4, 24, 24, 5);
                p.Canvas.Fill(cell, Painter.Ink, 2.5f);
                p.Canvas.Fill(cell, Col.Hex("2a2d40"));
                if (k > 0)
                {
                    // The clip's right edge is 4 + 20 * k: 14, the middle of the cell, for half
                    // and 24 for full. The shrunken cell ends at 21.5, so full isn't cut at all,
                    // and the rounded left corners survive in both cases.
                    var fill = cell.Grow(-2.5f).Within(RoundRect.Ltrb(0, 0, 4 + 20 * k, 28, 0));
                    p.Canvas.Fill(fill, Accent);
                    p.Canvas.Fill(fill.Minus(fill.Move(0, 3)), Accent.Shade(0.4f));
                }
            }), (0.5f, 0.5f), $"fill-bar cell, {id}");
        }

        book.Add("ui.crosshair", Sheet, Draw(56, 56, p =>
        {
            // Two crossed bars, each 8 px wide, cut the ring into four arcs and leave gaps in line
            // with the ticks.
            var ring = new Ring(28, 28, 15, 2.2f).Minus(new RoundRect(28, 28, 4, 30, 0)).Minus(new RoundRect(28, 28, 30, 4, 0));
            var ticks = Shape.Union(new Capsule(28, 4, 28, 11, 2), new Capsule(28, 45, 28, 52, 2), new Capsule(4, 28, 11, 28, 2), new Capsule(45, 28, 52, 28, 2));
            // Joined into one shape first, so a single ink pass outlines every part before the
            // white goes on and no outline covers a neighbour's white.
            var all = ring.Or(ticks).Or(new Circle(28, 28, 2.5f));
            p.Canvas.Fill(all, Painter.Ink, 2);
            p.Canvas.Fill(all, Col.White);
        }, pad: 4), (0.5f, 0.5f), "aiming crosshair");

        book.Add("ui.joystick.base", Sheet, Draw(192, 192, p =>
        {
            var disc = new Circle(96, 96, 88);
            p.Canvas.Fill(disc, Col.Hex("161a2e", 0.45f));
            p.Canvas.Fill(new Ring(96, 96, 86, 3), Col.Hex("ffffff", 0.45f));
            for (var k = 0; k < 4; k++)
            {
                // Quarter turns put one triangle on each side of the base. With y growing
                // downwards, k = 1 gives (96, 166), which is below the centre.
                var a = k * M.Pi / 2;
                var x = 96 + MathF.Cos(a) * 70;
                var y = 96 + MathF.Sin(a) * 70;
                p.Canvas.Fill(Polygon.Regular(x, y, 8, 3, a, 1.5f), Col.Hex("ffffff", 0.5f));
            }
        }, 2), (0.5f, 0.5f), "on-screen joystick base (translucent)");
        book.Add("ui.joystick.knob", Sheet, Draw(96, 96, p =>
        {
            var knob = new Circle(48, 48, 40);
            p.Canvas.Fill(knob, Painter.Ink.Fade(0.6f), 3);
            p.Canvas.Fill(knob, Col.Hex("e8ecf8", 0.8f));
            p.Canvas.Fill(knob.Crescent(-4, -4), Col.Hex("9aa3c0", 0.8f));
            p.Canvas.Fill(new Circle(48, 48, 22), Accent.WithAlpha(0.85f));
        }, 2), (0.5f, 0.5f), "on-screen joystick knob");

        TouchButton(book, "ui.touch.fire", "fire (crosshair)", p =>
        {
            var s = new Ring(64, 64, 20, 4).Or(new Circle(64, 64, 5)).Or(new RoundRect(64, 36, 3, 10, 1.5f)).Or(new RoundRect(64, 92, 3, 10, 1.5f)).Or(new RoundRect(36, 64, 10, 3, 1.5f)).Or(new RoundRect(92, 64, 10, 3, 1.5f));
            p.Canvas.Fill(s, Painter.Ink, 3);
            p.Canvas.Fill(s, Col.White);
        });
        TouchButton(book, "ui.touch.jump", "jump (up arrow)", p =>
        {
            var s = Polygon.Of(3, 64, 32, 92, 64, 74, 64, 74, 94, 54, 94, 54, 64, 36, 64);
            p.Canvas.Fill(s, Painter.Ink, 3);
            p.Canvas.Fill(s, Col.White);
        });
        TouchButton(book, "ui.touch.melee", "melee (fist)", p =>
        {
            // Circle centres at 46, 59, 72 and 84 set the finger lines drawn below: 52.5, 65.5 and
            // 78 are the midpoints between neighbours, so move them together.
            var knuckles = Shape.Union(new Circle(46, 50, 8), new Circle(59, 47, 8), new Circle(72, 47, 8), new Circle(84, 51, 7.5f));
            var fist = knuckles.Or(RoundRect.Ltrb(38, 50, 91, 88, 12));
            var thumb = new Capsule(42, 70, 68, 72, 7.5f);
            p.Canvas.Fill(fist, Painter.Ink, 3);
            p.Canvas.Fill(fist, Col.White);
            foreach (var x in new[] { 52.5f, 65.5f, 78f })
            {
                p.Canvas.Fill(Stroke.Line(1.4f, x, 46, x, 60), Painter.Ink);
            }

            // The thumb gets its own ink pass after the fist is white; as part of the fist shape
            // it would have no line separating it.
            p.Canvas.Fill(thumb, Painter.Ink, 2.5f);
            p.Canvas.Fill(thumb, Col.White);
        });
        TouchButton(book, "ui.touch.grenade", "grenade", p =>
        {
            // Lets the grenade be drawn in small units of its own: the body's centre (10, 13.5)
            // lands at (64, 67.2) on the button. Root acts through the painter's own methods such
            // as Part and Inner, while shapes given straight to p.Canvas.Fill don't pass through
            // it.
            p.Root = Affine.Scale(3.2f, 3.2f).Then(Affine.Translate(32, 24));
            p.Outline = 1.2f;
            p.Part(RoundRect.Ltrb(7, 2.5f, 13, 7, 1), Col.Hex("dfe6f2"));
            p.Part(new Ring(14.5f, 4.5f, 2.6f, 0.8f), Col.Hex("dfe6f2"), shade: false, rim: false);
            var body = new Ellipse(10, 13.5f, 7, 7.5f);
            p.Part(body, Col.White);
            p.Inner(RoundRect.Ltrb(2, 12.5f, 18, 14.5f, 0).Within(body), Col.Hex("9aa3c0"));
        });
        TouchButton(book, "ui.touch.emote", "emote menu (speech bubble)", p =>
        {
            var b = Bubble(64, 60, 28, 22);
            p.Canvas.Fill(b, Painter.Ink, 3);
            p.Canvas.Fill(b, Col.White);
            foreach (var x in new[] { 54f, 64f, 74f })
            {
                p.Canvas.Fill(new Circle(x, 58, 3.2f), Painter.Ink);
            }
        });

        TouchButton(book, "ui.touch.menu", "in-match menu (three bars)", p =>
        {
            var bars = Shape.Union(new Capsule(42, 46, 86, 46, 5), new Capsule(42, 64, 86, 64, 5), new Capsule(42, 82, 86, 82, 5));
            p.Canvas.Fill(bars, Painter.Ink, 3);
            p.Canvas.Fill(bars, Col.White);
        });

        book.CurrentSection = "Interface icons";
        Icon(book, "ui.icon.arrow", "arrow pointing right (flip for left): next / previous", Polygon.Of(3, 18, 10, 40, 24, 18, 38).Or(new Capsule(8, 24, 26, 24, 5)));
        Icon(book, "ui.icon.close", "close (cross)", new Capsule(12, 12, 36, 36, 5).Or(new Capsule(36, 12, 12, 36, 5)));
        Icon(book, "ui.icon.check", "confirm (tick)", Stroke.Line(5, 10, 25, 20, 35, 38, 13));
        Icon(book, "ui.icon.play", "play / quick match", Polygon.Of(3, 14, 8, 40, 24, 14, 40));
        // The shoulders are a capsule reaching down to 44, clipped at 40 to give them a flat base.
        Icon(book, "ui.icon.players", "players in a room", Shape.Union(new Circle(24, 15, 7.5f), new Capsule(14, 36, 34, 36, 8).Within(RoundRect.Ltrb(0, 26, 48, 40, 0))));
        // The eyes are holes cut from the head, so the white fill leaves them out.
        Icon(book, "ui.icon.bot", "bots allowed", Shape.Union(RoundRect.Ltrb(10, 14, 38, 36, 6), new Capsule(24, 14, 24, 7, 2), new Circle(24, 6, 3)).Minus(new RoundRect(18, 25, 3, 4, 2)).Minus(new RoundRect(30, 25, 3, 4, 2)));
        Icon(book, "ui.icon.chat", "chat", Bubble(24, 22, 18, 13));
        // The shackle is the upper half circle, since angles from Pi to Tau lie above the centre
        // here. It ends at x = 15 and 33, where two short capsules carry it down into the body.
        Icon(book, "ui.icon.lock", "closed room", Shape.Union(RoundRect.Ltrb(10, 22, 38, 42, 4), Stroke.Arc(24, 20, 9, M.Pi, M.Tau, 3, 12), new Capsule(15, 20, 15, 24, 3), new Capsule(33, 20, 33, 24, 3)));
        book.Add("ui.vignette", Sheet, Vignette(), (0.5f, 0.5f), "red edge glow for the hurt flash: stretch over the whole screen and fade it out");

        book.Add("ui.spinner", Sheet, Draw(64, 64, p =>
        {
            // Three quarters of a circle, from the top clockwise round to the left.
            var arc = Stroke.Arc(32, 32, 22, -M.Pi / 2, M.Pi, 5, 30);
            p.Canvas.Fill(new Ring(32, 32, 22, 5), Col.Hex("ffffff", 0.18f));
            p.Canvas.Fill(arc, Painter.Ink, 2);
            // Fades the arc in along its length. Atan2 gives -Pi to Pi; adding a quarter turn puts
            // zero at the top, and adding Tau before the remainder keeps the value from going
            // negative. Dividing by 1.5 * Pi maps the arc to 0..1: the top gives 0, the right 1/3
            // and the left 1. The clamp covers angles beyond the arc's end.
            p.Canvas.Fill(arc, Paint.Fn((x, y) => Col.Lerp(Accent.WithAlpha(0.2f), Accent, M.Clamp01((MathF.Atan2(y - 32, x - 32) + M.Pi / 2 + M.Tau) % M.Tau / (1.5f * M.Pi)))));
        }, pad: 2), (0.5f, 0.5f), "loading spinner: rotate it");
        foreach (var (id, col, what) in new[] { ("gold", "ffc933", "first place"), ("silver", "c9d1e0", "second place"), ("bronze", "d9884a", "third place") })
        {
            var c0 = Col.Hex(col);
            // Sets the number of stars; any id other than gold or silver counts as third place.
            var place = id == "gold" ? 1 : id == "silver" ? 2 : 3;
            book.Add($"ui.medal.{id}", Sheet, Draw(56, 72, p =>
            {
                p.Part(Polygon.Of(1.5f, 16, 4, 26, 4, 32, 30, 22, 30), Col.Hex("3fa9ff"));
                p.Part(Polygon.Of(1.5f, 40, 4, 30, 4, 24, 30, 34, 30), Col.Hex("ff4d5e"));
                // Drawn after the ribbons, whose lower ends at y = 30 disappear behind the disc,
                // which starts at 26.
                p.Part(new Circle(28, 46, 20), c0);
                p.Inner(new Circle(28, 46, 14), c0.Shade(-0.15f));
                for (var k = 0; k < place; k++)
                {
                    // Centres the row of stars on 28 at steps of 8: one star at 28, two at 24 and
                    // 32, three at 20, 28 and 36. Dividing by 2f keeps the half step that integer
                    // division would drop.
                    var x = 28 + (k - (place - 1) / 2f) * 8;
                    p.Detail(Polygon.Star(x, 46, 5, 2.2f, 5, -M.Pi / 2), c0.Shade(0.5f), 1.2f);
                }
            }, pad: 2), (0.5f, 0.5f), $"ranking medal: {what}");
        }

        book.Add("ui.icon.crown", Sheet, Draw(48, 40, p =>
        {
            p.Part(Polygon.Of(2, 8, 34, 6, 10, 16, 20, 24, 6, 32, 20, 42, 10, 40, 34), Col.Hex("ffc933"));
            p.Inner(RoundRect.Ltrb(8, 27, 40, 31, 0), Col.Hex("e09b1a"));
        }, pad: 2), (0.5f, 0.5f), "leader's crown for the scoreboard");

        book.CurrentSection = "Emotes and kill feed";
        book.Add("ui.bubble", Sheet, Draw(96, 96, p =>
        {
            var b = Bubble(50, 44, 40, 36);
            p.Canvas.Fill(b, Painter.Ink, 3);
            p.Canvas.Fill(b, Col.White);
            // Shades the bubble's body without its tail. The rectangle repeats the one inside
            // Bubble, with the corner radius 18 being half of the smaller half-size, 36, so it
            // must follow any change to b.
            p.Canvas.Fill(new RoundRect(50, 44, 40, 36, 18).Crescent(-4, -4).Within(b), Col.Hex("dcdff0"));
        }, pad: 6), (20f / 108, 6f / 108), "emote speech bubble; pivot at the tip of its tail (bottom-left); the emote icon goes at its centre");
        foreach (var (id, what, draw) in Emotes.All)
        {
            // Each entry brings its own drawing callback, which has to fit a space of 64 by 64.
            book.Add($"emote.{id}", Sheet, Draw(64, 64, draw), (0.5f, 0.5f), $"emote: {what}");
        }

        book.Add("ui.killfeed.skull", Sheet, Draw(32, 32, p =>
        {
            p.Outline = 2;
            Emotes.SkullShape(p, 16, 15, 0.42f, Col.White);
        }), (0.5f, 0.5f), "kill-feed skull between killer and victim");

        book.CurrentSection = "Logo";
        book.Add("ui.logo", Sheet, Logo.Draw(), (0.5f, 0.5f), "game title \"KORVANE\"");
    }

    /// <summary>
    /// Takes a shape laid out in a 48 by 48 space. The ink is added after the shrinking, so the
    /// outline keeps its width of 3 while the shape becomes smaller.
    /// </summary>
    private static void Icon(SpriteBook book, string name, string what, Shape shape)
    {
        // Shrunk about the centre so the outline stays inside the picture.
        shape = shape.Transform(Affine.ScaleAbout(0.78f, 0.78f, 24, 24));
        book.Add(name, Sheet, Draw(48, 48, p =>
        {
            p.Canvas.Fill(shape, Painter.Ink, 3);
            p.Canvas.Fill(shape, Col.White);
        }), (0.5f, 0.5f), $"white interface icon: {what} (tint it)");
    }

    private static Image Vignette()
    {
        var c = new Canvas(256, 144, 1);
        c.Flood(Paint.Fn((x, y) =>
        {
            var nx = (x - 128) / 128f;
            var ny = (y - 72) / 72f;
            // Distance from the centre in units of half the picture, so the glow follows the wide
            // format as an ellipse. It is 0 in the middle, about 0.89 halfway along an edge and
            // 1.26 in a corner; the next line turns those last two into about 0.46 and 1.07 before
            // smoothing, so corners glow strongest.
            var d = MathF.Sqrt(nx * nx * 0.8f + ny * ny * 0.8f);
            var a = M.Smooth((d - 0.62f) / 0.6f);
            return Col.Hex("ff1f3a", 0.7f * a);
        }));
        return c.Resolve();
    }

    /// <summary>A rounded speech bubble with a tail pointing down-left.</summary>
    public static Shape Bubble(float cx, float cy, float hw, float hh) => Shape.Union(
        new RoundRect(cx, cy, hw, hh, MathF.Min(hw, hh) * 0.5f),
        Polygon.Of(1.5f, cx - hw * 0.55f, cy + hh * 0.6f, cx - hw * 0.05f, cy + hh * 0.8f, cx - hw * 0.9f, cy + hh * 1.45f));

    /// <summary>
    /// Paints the shared disc and accent ring first and then runs the icon callback with the same
    /// painter, so the icon lies on top and anything it changes on the painter can't affect the
    /// disc. Icons are laid out around (64, 64) in a space of 128 by 128.
    /// </summary>
    private static void TouchButton(SpriteBook book, string name, string what, Action<Painter> icon)
    {
        book.Add(name, Sheet, Draw(128, 128, p =>
        {
            var disc = new Circle(64, 64, 58);
            p.Canvas.Fill(disc, Col.Hex("161a2e", 0.55f));
            p.Canvas.Fill(new Ring(64, 64, 56, 3.5f), Accent.WithAlpha(0.85f));
            icon(p);
        }, 2), (0.5f, 0.5f), $"touch button: {what}");
    }
}
