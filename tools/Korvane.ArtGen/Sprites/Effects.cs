/*
 * Renders the game's short effects as numbered frames and registers each set as an animation.
 * Build describes an effect by size, pivot, speed and a draw callback; Seq calls that callback
 * once per frame with the progress t and the frame index, then stores the images and the ordered
 * list of names. Callbacks keep no state between frames: everything is worked out from t, and
 * random generators are created anew with a fixed seed, so each particle keeps its path through
 * the sequence. Adding or reordering random draws therefore changes the look of the particles that
 * follow.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Frame sequences for explosions, hits, dust, smoke, portals, jump pads, the dead zone and spawn shimmer.</summary>
public static class Effects
{
    private const string Sheet = "fx";
    /// <summary>
    /// Hot and Yellow are shared: both also colour the obstacle hit, and Yellow the pickup burst,
    /// so changing them reaches beyond the explosion. Orange, Red and Smoke serve the explosion
    /// alone.
    /// </summary>
    private static readonly Col Hot = Col.Hex("fff6c8");
    private static readonly Col Yellow = Col.Hex("ffd23f");
    private static readonly Col Orange = Col.Hex("ff8a1f");
    private static readonly Col Red = Col.Hex("e8402f");
    private static readonly Col Smoke = Col.Hex("5a5468");

    /// <summary>
    /// The pivot is given as a fraction of the w by h box, counted from the bottom in y, and frames
    /// must be above zero to produce any image. Draw callbacks work in box coordinates, because
    /// Origin skips the margin.
    /// </summary>
    private static void Seq(SpriteBook book, string name, int frames, int w, int h, (float, float) pivot, float fps, bool loop, string what, Action<Canvas, float, int> draw)
    {
        // A margin round every frame so sparks and rings fade out before the border.
        const int Pad = 12;
        // Converts the pivot to the padded image so that the anchor stays on the same point of the
        // drawing. For fx.spawn, 4/144 of the height becomes (4 + 12) / (144 + 24), about 0.095.
        var padded = ((pivot.Item1 * w + Pad) / (w + 2 * Pad), (pivot.Item2 * h + Pad) / (h + 2 * Pad));
        var names = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            var c = new Canvas(w + 2 * Pad, h + 2 * Pad, 3) { Origin = (Pad, Pad) };
            // t starts at 0 and stops short of 1: eight frames end at 0.875. A loop thus does not
            // show its first frame twice, and a one-shot effect is still faintly visible in its
            // last frame.
            draw(c, i / (float)frames, i);
            var n = $"{name}.{i}";
            book.Add(n, Sheet, c.Resolve(), padded, what);
            names.Add(n);
        }

        // Names were collected in drawing order, which is the playback order.
        book.Animate(name, names, fps, loop, what);
    }

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Effects";

        Seq(book, "fx.explosion", 8, 160, 160, (0.5f, 0.5f), 16, false, "explosion: shock ring and fireball turning to smoke", (c, t, i) =>
        {
            // The same seed in every frame gives the same nine blobs; only t moves and resizes
            // them.
            var rng = new Rng(3);
            const float Cx = 80, Cy = 80;
            var ring = new Ring(Cx, Cy, 14 + 62 * M.EaseOut(t), MathF.Max(0.5f, 7 * (1 - t)));
            // The glow is gone once t passes about 0.71, while the ring itself lasts into the
            // final frame at roughly 6 percent.
            c.Glow(ring, Col.Hex("ffd23f", 0.5f * M.Clamp01(1 - t * 1.4f)), 6);
            c.Fill(ring, Col.Hex("fff3c0").Fade(M.Clamp01(1.2f - t * 1.3f)));
            var blobs = new List<Shape>();
            for (var k = 0; k < 9; k++)
            {
                var a = rng.Range(0, M.Tau);
                // Blobs spread as t grows, and the - t * 16 below lifts the whole ball, since y
                // runs downwards.
                var d = rng.Range(6, 26) * (0.5f + t);
                var r = rng.Range(14, 24) * (0.75f + 0.6f * M.EaseOut(t * 1.5f)) * (1 - 0.3f * t * t);
                blobs.Add(new Circle(Cx + MathF.Cos(a) * d, Cy + MathF.Sin(a) * d - t * 16, r));
            }

            var ball = new Union(blobs.ToArray());
            // Stays at full strength up to t of about 0.55, so frames 0 to 4 are solid, then falls
            // to 0.275 in the last frame.
            var fade = M.Clamp01(2.2f - t * 2.2f);
            // Colour passes through three stages: hot to yellow, orange to red, dark red to smoke.
            // Each stage rescales t to its own 0 to 1; frame 3 with t 0.375 is a quarter of the
            // way from orange to red, and frame 7 about 69 percent of the way to smoke.
            var body = t < 0.3f ? Col.Lerp(Hot, Yellow, t / 0.3f) : t < 0.6f ? Col.Lerp(Orange, Red, (t - 0.3f) / 0.3f) : Col.Lerp(Red.Shade(-0.3f), Smoke, (t - 0.6f) / 0.4f);
            // Ink goes down before the body colour, which covers all but the edge and leaves an
            // outline. The other effects with ink follow the same order.
            c.Fill(ball, Painter.Ink.Fade(fade), 3);
            c.Fill(ball, body.Fade(fade));
            // The bright core shrinks faster as t grows and is left out from frame 6, when the
            // ball is turning to smoke.
            if (t < 0.75f)
            {
                c.Fill(ball.Grow(-6 - 10 * t), Col.Lerp(Hot, Yellow, t).Fade(fade));
            }

            c.Fill(ball.Crescent(-4, -4), body.Shade(-0.3f).Fade(fade * 0.8f));
            if (t < 0.6f)
            {
                // A generator of its own keeps the sparks unchanged when the number of blobs is
                // edited. They fly from 20 units outwards and shorten from 14 towards nothing, in
                // frames 0 to 4 only.
                var r2 = new Rng(8);
                for (var k = 0; k < 10; k++)
                {
                    var a = r2.Range(0, M.Tau);
                    var d0 = 20 + 50 * t;
                    var d1 = d0 + 14 * (1 - t);
                    c.Fill(new Capsule(Cx + MathF.Cos(a) * d0, Cy + MathF.Sin(a) * d0, Cx + MathF.Cos(a) * d1, Cy + MathF.Sin(a) * d1, 2.2f * (1 - t)), Yellow);
                }
            }
        });

        Seq(book, "fx.hit.body", 5, 48, 48, (0.5f, 0.5f), 24, false, "bullet hits a character: red impact star and droplets", (c, t, i) =>
        {
            var s = 1 - t * 0.8f;
            // The star shrinks from an outer radius of 14 to about 8.2 in the last frame, and
            // turns by 0.3 radians per frame.
            var star = Polygon.Star(24, 24, 14 * s + 4 * t, 5 * s, 6, i * 0.3f);
            c.Fill(star, Painter.Ink.Fade(1 - t), 2);
            c.Fill(star, Col.Hex("ff3b5c").Fade(1 - t * 0.7f));
            c.Fill(star.Grow(-3), Col.Hex("ffd0d8").Fade(1 - t));
            var rng = new Rng(4);
            for (var k = 0; k < 6; k++)
            {
                var a = rng.Range(0, M.Tau);
                var d = 6 + 16 * t;
                // The 6 * t * t term pulls the droplets down a little more each frame, like
                // gravity.
                c.Fill(new Circle(24 + MathF.Cos(a) * d, 24 + MathF.Sin(a) * d + 6 * t * t, 2.6f * (1 - t) + 0.5f), Col.Hex("ff3b5c").Fade(1 - t));
            }
        });

        Seq(book, "fx.hit.obstacle", 5, 40, 40, (0.5f, 0.5f), 24, false, "bullet hits the level: yellow sparks and a puff", (c, t, i) =>
        {
            c.Fill(new Circle(20, 20, 4 + 9 * t), Col.Hex("c8c0d8").Fade(0.6f * (1 - t)));
            var rng = new Rng(6);
            for (var k = 0; k < 7; k++)
            {
                var a = rng.Range(0, M.Tau);
                var d0 = 3 + 14 * t;
                // Sparks run from 3 to 11 units in the first frame and from 14.2 to 16.6 in the
                // last; the added 1 keeps them from vanishing.
                var d1 = d0 + 7 * (1 - t) + 1;
                c.Fill(new Capsule(20 + MathF.Cos(a) * d0, 20 + MathF.Sin(a) * d0, 20 + MathF.Cos(a) * d1, 20 + MathF.Sin(a) * d1, 1.6f * (1 - t) + 0.4f), Yellow.Fade(1 - t * 0.6f));
            }

            // The flash belongs to the moment of impact, so it appears in the first frame only and
            // on top of the sparks.
            if (i == 0)
            {
                c.Fill(Polygon.Star(20, 20, 9, 3, 4), Hot);
            }
        });

        Seq(book, "fx.hit.shield", 5, 64, 64, (0.5f, 0.5f), 20, false, "bullet hits a shield: cyan hexagon ripple", (c, t, i) =>
        {
            var hex = Polygon.Regular(32, 32, 10 + 18 * M.EaseOut(t), 6, M.Pi / 6);
            // Subtracting a shrunken copy leaves a hexagonal band that thins from 5 units to 1.8
            // as it spreads.
            var ring = hex.Minus(hex.Grow(-4 * (1 - t) - 1));
            c.Glow(ring, Col.Hex("48f2ff", 0.6f * (1 - t)), 6);
            c.Fill(ring, Col.Hex("c8fbff").Fade(1 - t));
            c.Fill(hex, Col.Hex("48f2ff", 0.25f * (1 - t)));
            var rng = new Rng(2);
            for (var k = 0; k < 5; k++)
            {
                var a = rng.Range(0, M.Tau);
                var d = 8 + 20 * t;
                c.Fill(Polygon.Star(32 + MathF.Cos(a) * d, 32 + MathF.Sin(a) * d, 3.5f * (1 - t) + 0.5f, 1.2f, 4), Col.White.Fade(1 - t));
            }
        });

        Seq(book, "fx.dust", 6, 72, 32, (0.5f, 0.1f), 18, false, "landing dust: two puffs rolling outwards along the ground", (c, t, i) =>
        {
            var col = Col.Hex("d8cfc0");
            foreach (var dir in new[] { -1f, 1f })
            {
                for (var k = 0; k < 3; k++)
                {
                    var x = 36 + dir * (7 + k * 9 + 13 * M.EaseOut(t));
                    var r = (10 - k * 2f) * (0.75f + 0.6f * t) * (1 - 0.45f * t);
                    // Deriving y from r keeps each puff's lower edge at 28 - 4 t whatever its
                    // size: all six touch the ground line at the start, then lift slightly. The
                    // first puff begins with r 7.5 and y 20.5.
                    var y = 28 - r - t * 4;
                    var puff = new Circle(x, y, r);
                    c.Fill(puff, Painter.Ink.Fade(0.6f * (1 - t)), 1.5f);
                    c.Fill(puff, col.Fade(1 - t * 0.8f));
                    c.Fill(puff.Crescent(-1.5f, -1.5f), col.Shade(-0.2f).Fade(1 - t * 0.8f));
                }
            }
        });

        Seq(book, "fx.smoke", 6, 56, 64, (0.5f, 0.25f), 12, false, "smoke puff rising and fading", (c, t, i) =>
        {
            var col = Col.Hex("8a8498");
            var y = 48 - 22 * t;
            // The three lobes are joined before filling, so the outline runs round the whole cloud
            // and not between them.
            var ball = Shape.Union(new Circle(28, y, 8 + 8 * t), new Circle(20, y + 4, 5 + 6 * t), new Circle(36, y + 3, 6 + 6 * t));
            c.Fill(ball, Painter.Ink.Fade(0.5f * (1 - t)), 2);
            c.Fill(ball, col.Fade(0.95f * (1 - t)));
            c.Fill(ball.Crescent(-3, -3), col.Shade(-0.25f).Fade(0.9f * (1 - t)));
        });

        foreach (var (kind, inward) in new[] { ("enter", true), ("exit", false) })
        {
            Seq(book, $"fx.portal.{kind}", 6, 112, 112, (0.5f, 0.5f), 18, false, inward ? "portal entry flash: ring collapsing inwards" : "portal exit flash: ring bursting outwards", (c, t, i) =>
            {
                // The entry ring closes from 50 to about 13 while growing brighter; the exit ring
                // opens from 8 while fading. Both come from one callback, so edits here touch both
                // directions.
                var r = inward ? 44 * (1 - t) + 6 : 8 + 44 * M.EaseOut(t);
                var fade = inward ? 0.4f + 0.6f * t : 1 - t;
                var ring = new Ring(56, 56, r, 5 * (inward ? 1 - t * 0.5f : 1 - t) + 1);
                c.Glow(ring, Col.Hex("d9a8ff", 0.7f * fade), 10);
                c.Fill(ring, Col.White.Fade(fade));
                for (var k = 0; k < 8; k++)
                {
                    var a = k * M.Tau / 8 + 0.2f;
                    // Ray ends are measured from the ring's radius, so the rays travel with it and
                    // lengthen with its brightness.
                    var d0 = r + 4;
                    var d1 = r + 7 + 5 * fade;
                    c.Fill(new Capsule(56 + MathF.Cos(a) * d0, 56 + MathF.Sin(a) * d0, 56 + MathF.Cos(a) * d1, 56 + MathF.Sin(a) * d1, 1.8f), Col.Hex("f1ddff").Fade(fade));
                }

                // The white flash closes the entry and opens the exit. Index 5 is the last of the
                // six frames, so it has to change together with the frame count above.
                if (inward && i == 5 || !inward && i == 0)
                {
                    c.Glow(new Circle(56, 56, 10), Col.White.WithAlpha(0.9f), 16);
                }
            });
        }

        Seq(book, "fx.jumppad", 6, 72, 96, (0.5f, 0.05f), 18, false, "jump pad launch: rising streaks and a ring at the pad", (c, t, i) =>
        {
            var green = Col.Hex("7dff6b");
            var ring = new Ellipse(36, 88, 12 + 22 * M.EaseOut(t), 4 + 6 * M.EaseOut(t));
            c.Fill(ring.Minus(ring.Grow(-2.5f)), green.Fade(1 - t));
            for (var k = 0; k < 5; k++)
            {
                var x = 14 + k * 11f;
                // Odd streaks start 10 units higher, which breaks up the row. In the first frame
                // they span y 66 to 84, the even ones 76 to 94.
                var y0 = 76 - 64 * M.EaseOut(t) - (k % 2) * 10;
                var streak = new Capsule(x, y0, x, y0 + 14 * (1 - t) + 4, 2.6f);
                c.Glow(streak, green.WithAlpha(0.5f * (1 - t)), 5);
                c.Fill(streak, Col.Lerp(Col.White, green, t).Fade(1 - t * 0.7f));
            }
        });

        Seq(book, "fx.splash", 7, 112, 112, (0.5f, 0.05f), 16, false, "dead-zone splash: a violet energy column and droplets", (c, t, i) =>
        {
            var violet = Col.Hex("b04dff");
            // The cap holds the argument at 1 once t passes about 0.77, which affects only the
            // last of the seven frames.
            var hgt = 90 * M.Bump(MathF.Min(1, t * 1.3f));
            // Two radii make the column taper, from 12 at the ground to 5 at the top in the first
            // frame.
            var col = new Capsule(56, 106, 56, 106 - hgt, 10 * (1 - t * 0.6f) + 2, 4 * (1 - t) + 1);
            c.Glow(col, violet.WithAlpha(0.6f * (1 - t)), 10);
            c.Fill(col, Painter.Ink.Fade(1 - t), 2.5f);
            c.Fill(col, violet.Fade(1 - t * 0.5f));
            c.Fill(col.Grow(-4), Col.Hex("f0c8ff").Fade(1 - t));
            var rng = new Rng(12);
            for (var k = 0; k < 8; k++)
            {
                var vx = rng.Range(-40, 40);
                var vy = rng.Range(60, 110);
                var x = 56 + vx * t;
                // Plain ballistic motion: upward speed vy against a pull of 90 t². Both random
                // values are taken before the height test, so a skipped drop does not shift the
                // others. With vy 60 a drop is at y 109 in frame 5 and is left out in frame 6 at
                // about 121.
                var y = 106 - vy * t + 90 * t * t;
                if (y < 110)
                {
                    var drop = new Circle(x, y, 4 * (1 - t) + 1);
                    c.Fill(drop, Painter.Ink.Fade(1 - t), 1.5f);
                    c.Fill(drop, violet.Shade(0.2f).Fade(1 - t * 0.5f));
                }
            }

            // Painted last, so the pool covers the foot of the column and any low droplets.
            var pool = new Ellipse(56, 106, 20 + 24 * t, 4);
            c.Fill(pool, violet.Fade(0.8f * (1 - t)));
        });

        Seq(book, "fx.shimmer", 8, 96, 128, (0.5f, 0.05f), 12, true, "respawn / invulnerability shimmer around a character (loop; lay it over the character)", (c, t, i) =>
        {
            // A full sine period over the sequence, so frame 7 leads back into frame 0 without a
            // jump. The value is 0.5 at the start, 1 in frame 2 and 0 in frame 6.
            var pulse = 0.5f + 0.5f * MathF.Sin(t * M.Tau);
            var shell = new Ellipse(48, 70, 34 + 2 * pulse, 54 + 2 * pulse);
            c.Fill(shell.Minus(shell.Grow(-3)), Col.Hex("9ff6ff", 0.35f + 0.25f * pulse));
            // The inside stays at 8 to 13 percent opacity so that the character underneath remains
            // visible.
            c.Fill(shell, Col.Hex("9ff6ff", 0.08f + 0.05f * pulse));
            var rng = new Rng(21);
            for (var k = 0; k < 7; k++)
            {
                var x = rng.Range(20, 76);
                // Every star has its own starting phase and wraps at 1, which lets the climb from
                // y 118 to 18 repeat seamlessly with the loop. Size and opacity both follow
                // M.Bump(ph).
                var ph = (rng.Float() + t) % 1;
                var y = 118 - ph * 100;
                var a = M.Bump(ph);
                c.Fill(Polygon.Star(x, y, 4.5f * a + 0.5f, 1.4f, 4), Col.White.Fade(a));
            }
        });

        Seq(book, "fx.spawn", 8, 96, 144, (0.5f, 4f / 144), 16, false, "a character appears: a beam of light rises from a ring at the feet and fades", (c, t, i) =>
        {
            var cyan = Col.Hex("9ff6ff");
            var beamW = 18 * M.Bump(MathF.Min(1, t * 1.4f)) + 1;
            // The beam's foot stays at y 140, the pivot height, while its top climbs. Multiplying
            // t by 3 and capping it at 1 completes the rise by frame 3.
            var top = 140 * (1 - M.EaseOut(MathF.Min(1, t * 3)));
            var beam = RoundRect.Ltrb(48 - beamW, top, 48 + beamW, 140, beamW);
            c.Glow(beam, cyan.WithAlpha(0.5f * (1 - t)), 12);
            c.Fill(beam, Col.White.Fade(0.85f * (1 - t)));
            var ring = new Ellipse(48, 138, 10 + 34 * M.EaseOut(t), 3 + 6 * M.EaseOut(t));
            c.Fill(ring.Minus(ring.Grow(-3)), cyan.Fade(1 - t));
            var rng = new Rng(44);
            for (var k = 0; k < 8; k++)
            {
                var x = 48 + rng.Range(-30, 30);
                // Sparks leave the ring together and rise at different rates, since the random
                // distance of 10 to 110 is scaled by t.
                var y = 136 - rng.Range(10, 110) * t;
                c.Fill(Polygon.Star(x, y, 4.5f * (1 - t) + 0.5f, 1.4f, 4), Col.White.Fade(1 - t));
            }
        });

        Seq(book, "fx.pickup", 6, 80, 80, (0.5f, 0.5f), 18, false, "item picked up: sparkle burst", (c, t, i) =>
        {
            var ring = new Ring(40, 40, 8 + 28 * M.EaseOut(t), 3 * (1 - t) + 0.5f);
            c.Fill(ring, Yellow.Fade(1 - t));
            var rng = new Rng(33);
            for (var k = 0; k < 8; k++)
            {
                // Stars sit 45 degrees apart with up to 0.2 radians of jitter, too little for
                // neighbours to swap places.
                var a = k * M.Tau / 8 + rng.Range(-0.2f, 0.2f);
                var d = 10 + 26 * M.EaseOut(t);
                c.Fill(Polygon.Star(40 + MathF.Cos(a) * d, 40 + MathF.Sin(a) * d, 5 * (1 - t) + 1, 1.6f, 4), Col.Lerp(Col.White, Yellow, t).Fade(1 - t * 0.8f));
            }
        });
    }
}
