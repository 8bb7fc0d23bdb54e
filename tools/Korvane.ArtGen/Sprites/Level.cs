/*
 * Produces the level pictures: for each of three themes nine ground pieces, three platform pieces
 * and a wall, then an animated dead-zone surface with its fill. A Theme carries the colours, a cap
 * depth function and a delegate for details; Build loops over the themes and passes each to
 * Ground, Platform, Wall and Decorations.Build. Ground pieces are views of one large block whose
 * continuing sides lie far outside the 64-pixel canvas. Patterns are made to repeat every 64
 * pixels, with Wrap or whole sine periods, so that neighbouring tiles join.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>One map theme: the colours and textures of its ground, walls and decorations.</summary>
public sealed class Theme
{
    public required string Id { get; init; }

    public required string What { get; init; }

    public required Col Cap { get; init; }

    public required Col CapLit { get; init; }

    public required Col Body { get; init; }

    public required Col BodyDark { get; init; }

    /// <summary>
    /// Depth of the cap below the walkable surface at a given x, in pixels. It must repeat every 64
    /// pixels, or the cap's lower edge steps where two tiles meet.
    /// </summary>
    public required Func<float, float> CapDepth { get; init; }

    /// <summary>Details over the cap and body of a ground tile, in tile coordinates (drawn at x, x ± 64).</summary>
    public required Action<Painter, Shape, float> Details { get; init; }

    public int Seed { get; init; }
}

/// <summary>Ground tiles (a 9-piece set), thin platforms, walls and decorations of the three map themes.</summary>
public static class Level
{
    public const int T = 64;

    public static readonly Theme[] Themes =
    [
        new()
        {
            // The sines in CapDepth make three and five whole waves per tile, so the grass edge
            // lines up with itself; its depth stays between 10 and 18.
            Id = "dusk", What = "grassy dusk arena", Seed = 11,
            Cap = Col.Hex("5cc24a"), CapLit = Col.Hex("b4f06e"), Body = Col.Hex("9a6744"), BodyDark = Col.Hex("7a4d33"),
            CapDepth = x => 14 + 2.5f * MathF.Sin(x / T * M.Tau * 3) + 1.5f * MathF.Sin(x / T * M.Tau * 5 + 1),
            Details = DuskDetails,
        },
        new()
        {
            Id = "tower", What = "industrial tower", Seed = 23,
            Cap = Col.Hex("9aa6bd"), CapLit = Col.Hex("e3e9f5"), Body = Col.Hex("4a5169"), BodyDark = Col.Hex("3c4259"),
            CapDepth = x => 10,
            Details = TowerDetails,
        },
        new()
        {
            Id = "ice", What = "icy night cliffside", Seed = 37,
            Cap = Col.Hex("eef5ff"), CapLit = Col.White, Body = Col.Hex("5a7db5"), BodyDark = Col.Hex("46659c"),
            CapDepth = x => 12 + 3f * MathF.Abs(MathF.Sin(x / T * M.Tau * 2 + 0.4f)) + 1.2f * MathF.Sin(x / T * M.Tau * 5),
            Details = IceDetails,
        },
    ];

    public static void Build(SpriteBook book)
    {
        foreach (var th in Themes)
        {
            book.CurrentSection = $"Level: {th.Id} ({th.What})";
            const float O = 3; // outline room at a tile's open edges
            // A side at Far or -Far lies off the canvas, outline included, so the piece looks cut
            // from endless ground. Open sides stop at 3, or at 61 on the right and bottom. The
            // radius rounds all four corners of a block, but in an end or corner piece just the
            // one where two open sides meet is in view.
            const float Far = 200;
            var pieces = new (string Name, Rect Block, float R, bool Top, string What)[]
            {
                ("top.left", new Rect(O, O, Far, Far), 12, true, "ground top, left end (lit top edge, rounded corner)"),
                ("top", new Rect(-Far, O, Far, Far), 0, true, "ground top (walkable surface 3 px below the picture's top, under the outline); repeats horizontally"),
                ("top.right", new Rect(-Far, O, T - O, Far), 12, true, "ground top, right end"),
                ("left", new Rect(O, -Far, Far, Far), 0, false, "ground body, left side"),
                ("fill", new Rect(-Far, -Far, Far, Far), 0, false, "ground body; repeats in both directions"),
                ("right", new Rect(-Far, -Far, T - O, Far), 0, false, "ground body, right side"),
                ("bottom.left", new Rect(O, -Far, Far, T - O), 12, false, "ground underside, left corner"),
                ("bottom", new Rect(-Far, -Far, Far, T - O), 0, false, "ground underside"),
                ("bottom.right", new Rect(-Far, -Far, T - O, T - O), 12, false, "ground underside, right corner"),
            };
            foreach (var pc in pieces)
            {
                var img = Ground(th, RoundRect.Ltrb(pc.Block.X0, pc.Block.Y0, pc.Block.X1, pc.Block.Y1, pc.R), pc.Top, T);
                book.Add($"tile.{th.Id}.{pc.Name}", $"level_{th.Id}", img, (0.5f, 0.5f), pc.What);
            }

            var plats = new (string Name, Rect Block, float R)[]
            {
                ("plat.left", new Rect(O, O, Far, 27), 9),
                ("plat", new Rect(-Far, O, Far, 27), 0),
                ("plat.right", new Rect(-Far, O, T - O, 27), 9),
            };
            foreach (var pc in plats)
            {
                var img = Platform(th, RoundRect.Ltrb(pc.Block.X0, pc.Block.Y0, pc.Block.X1, pc.Block.Y1, pc.R));
                book.Add($"tile.{th.Id}.{pc.Name}", $"level_{th.Id}", img, (0.5f, 0.5f), "thin floating platform (64x32; the walkable top is 3 px below the picture's top, under the outline)" + (pc.Name == "plat" ? "; repeats horizontally" : pc.Name.EndsWith("left", StringComparison.Ordinal) ? ", left end" : ", right end"));
            }

            book.Add($"tile.{th.Id}.wall", $"level_{th.Id}", Wall(th), (0.5f, 0.5f), "wall/block fill; repeats in both directions");
            Decorations.Build(book, th);
        }

        book.CurrentSection = "Level: dead zone";
        var surface = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var n = $"tile.deadzone.top.{i}";
            book.Add(n, "level_dusk", DeadZone(true, i / 4f), (0.5f, 0.5f), "glowing violet goo surface of the dead zone; repeats horizontally");
            surface.Add(n);
        }

        book.Animate("tile.deadzone.top", surface, 6, true, "dead-zone surface, slow ripple (loop)");
        book.Add("tile.deadzone.fill", "level_dusk", DeadZone(false, 0), (0.5f, 0.5f), "dead-zone goo below its surface; repeats in both directions");
    }

    private static Image DeadZone(bool top, float phase)
    {
        var c = new Canvas(T, T, 3);
        var violet = Col.Hex("8a3ad6");
        var deep = Col.Hex("3a1466");
        // The surface stays between y = 11.5 and 20.5. As phase grows, the single wave runs left
        // and the double one right, and each makes one whole cycle from phase 0 to 1, so the
        // picture both tiles sideways and loops in time.
        Func<float, float> wave = x => 16 + 3 * MathF.Sin((x / T + phase) * M.Tau) + 1.5f * MathF.Sin((x / T * 2 - phase) * M.Tau);
        // A FuncShape is filled where its function is negative: here below the wave, where y
        // exceeds wave(x). The fill tile's rectangle overhangs by 10 so that none of its edges
        // shows.
        var body = top ? new FuncShape(new Rect(0, 0, T, T), (x, y) => wave(x) - y) : (Shape)RoundRect.Ltrb(-10, -10, T + 10, T + 10, 0);
        if (top)
        {
            c.Glow(body, Col.Hex("c77dff", 0.45f), 12);
        }

        // The surface fades to the deep colour by its bottom row, which is all the fill tile is.
        c.Fill(body, top ? Paint.Fn((x, y) => Col.Lerp(violet, deep, M.Clamp01((y - 14) / 48f))) : deep);
        // With a fixed seed and the same order of draws, the surface frames all get the same four
        // bubbles, and phase alone moves them.
        var rng = new Rng(71);
        for (var k = 0; k < 4; k++)
        {
            var x = rng.Range(4, 60);
            var y = rng.Range(top ? 30 : 6, 58);
            var r = rng.Range(1.5f, 3.5f);
            // Bubbles climb 16 pixels a frame and come back in from below. The second modulo is
            // needed because a C# remainder keeps its sign: y = 20 at phase 0.5 gives -12, which
            // becomes 52.
            var yy = ((y - phase * 64) % 64 + 64) % 64;
            Wrap(dx => Wrap(dy => c.Fill(new Circle(x + dx, yy + dy, r).Within(body), Col.Hex("d6a3ff", 0.6f))));
        }

        if (top)
        {
            c.Fill(body.Minus(body.Move(0, 3)), Col.Hex("f0d6ff"));
        }

        return c.Resolve();
    }

    private static Paint BodyPaint(Theme th) => Paint.Fn((x, y) =>
    {
        // The blend's input is 0 at a noise of 0.35 and about 1 at 0.8, so the dark tone forms
        // patches instead of an even mix.
        var n = Noise.Fbm(x, y, 16, T, T, th.Seed, 3);
        return Col.Lerp(th.Body, th.BodyDark, M.Smooth((n - 0.35f) * 2.2f));
    });

    private static Image Ground(Theme th, Shape block, bool top, int h)
    {
        var c = new Canvas(T, h, 3);
        var p = new Painter(c);
        // Later layers cover earlier ones, so the ink has to come first: the body fill then leaves
        // it visible as a 3-pixel rim.
        c.Fill(block, Painter.Ink, 3);
        c.Fill(block, BodyPaint(th));
        // NaN stands for no top edge. A details method has to test it with float.IsNaN, because
        // NaN equals nothing, not even itself.
        th.Details(p, block, top ? 3 : float.NaN);
        if (top)
        {
            Cap(c, th, block, 3);
        }

        // Underside and side edges: a dark band inside the outline gives the block weight.
        c.Fill(block.Minus(block.Move(0, -5)), th.BodyDark.Shade(-0.3f), 0, 0.8f);
        return c.Resolve();
    }

    private static void Cap(Canvas c, Theme th, Shape block, float top)
    {
        // A point is in the cap while its y is less than top plus depth. For the tower, with top 3
        // and depth 10, the cap ends at y = 13 and its shadow on the body at 17, the darker lower
        // band starts at 9, and the lit line covers 3 to 6.5.
        var capEdge = new FuncShape(block.Bounds, (x, y) => y - (top + th.CapDepth(x)));
        var shadowEdge = new FuncShape(block.Bounds, (x, y) => y - (top + th.CapDepth(x) + 4));
        c.Fill(block.Within(shadowEdge), th.BodyDark.Shade(-0.25f), 0, 0.55f);
        c.Fill(block.Within(capEdge), Painter.Ink, 2);
        c.Fill(block.Within(capEdge), th.Cap);
        c.Fill(block.Within(capEdge).Within(new FuncShape(block.Bounds, (x, y) => -(y - (top + th.CapDepth(x) - 4)))), th.Cap.Shade(-0.18f));
        c.Fill(block.Minus(block.Move(0, 3.5f)), th.CapLit);
    }

    private static Image Platform(Theme th, Shape block)
    {
        var c = new Canvas(T, 32, 3);
        var p = new Painter(c);
        c.Fill(block, Painter.Ink, 3);
        c.Fill(block, Paint.Vertical(8, th.Body, 28, th.BodyDark.Shade(-0.2f)));
        th.Details(p, block, float.NaN);
        var depth = th.CapDepth;
        // The same theme with a cap at 0.7 of its depth, 7 instead of 10 for the tower, to suit a
        // block 24 pixels thick. Seed stays at 0, which changes nothing because Cap does not read
        // it.
        var thin = new Theme { Id = th.Id, What = th.What, Cap = th.Cap, CapLit = th.CapLit, Body = th.Body, BodyDark = th.BodyDark, Details = th.Details, CapDepth = x => depth(x) * 0.7f };
        Cap(c, thin, block, 3);
        c.Fill(block.Minus(block.Move(0, -4)), th.BodyDark.Shade(-0.35f), 0, 0.8f);
        return c.Resolve();
    }

    /// <summary>Repeats a detail at x - 64, x and x + 64 so it wraps across tile edges.</summary>
    public static void Wrap(Action<float> draw)
    {
        // The outer copies fall mostly off the canvas; what stays is the part of a detail that
        // crosses an edge. A stone at x = 60 with a half width of 5 runs to 65, and its copy at -4
        // ends at 1, supplying the pixel that the tile to the left cuts off.
        draw(-T);
        draw(0);
        draw(T);
    }

    private static void DuskDetails(Painter p, Shape block, float top)
    {
        // The fixed seed gives all dusk tiles the same stones, so one that is cut at a tile's edge
        // goes on in the next tile.
        var rng = new Rng(5);
        var inner = block.Grow(-2);
        for (var i = 0; i < 5; i++)
        {
            // Position and size are drawn outside Wrap; inside it the nine copies would each get
            // their own values and the edges would not match.
            var x = rng.Range(4, 60);
            var y = rng.Range(24, 60);
            var r = rng.Range(2.2f, 4.2f);
            Wrap(dx => Wrap(dy =>
            {
                var stone = new Ellipse(x + dx, y + dy, r * 1.3f, r).Within(inner);
                p.Canvas.Fill(stone, Col.Hex("c08d62"));
                p.Canvas.Fill(stone.Crescent(-1.2f, -1.2f), Col.Hex("6e4530"));
            }));
        }

        if (!float.IsNaN(top))
        {
            // Lighter tufts inside the grass band break up its flat colour.
            for (var i = 0; i < 4; i++)
            {
                var x = 6 + i * 16f + rng.Range(-3, 3);
                Wrap(dx =>
                {
                    var tuft = Stroke.Line(1.1f, x + dx - 3, top + 9, x + dx - 1, top + 5, x + dx + 1, top + 9, x + dx + 3, top + 5.5f);
                    p.Canvas.Fill(tuft.Within(block.Grow(-1)), Col.Hex("8fdc5a"));
                });
            }
        }
    }

    private static void TowerDetails(Painter p, Shape block, float top)
    {
        var inner = block.Grow(-2);
        Wrap(dx => Wrap(dy =>
        {
            // The groove is a dark strip 2 pixels wide with a light one of 1 pixel to its right.
            // It runs from -10 to 70, past both tile edges, so stacked tiles show no gap.
            p.Canvas.Fill(RoundRect.Ltrb(dx + 31, dy - 10, dx + 33, dy + 70, 0).Within(inner), Col.Hex("2c3145"));
            p.Canvas.Fill(RoundRect.Ltrb(dx + 33, dy - 10, dx + 34, dy + 70, 0).Within(inner), Col.Hex("5e6680"));
            foreach (var (x, y) in new[] { (8f, 54f), (24f, 54f), (40f, 54f), (56f, 54f), (8f, 24f), (56f, 24f) })
            {
                var rivet = new Circle(dx + x, dy + y, 2).Within(inner);
                p.Canvas.Fill(rivet, Col.Hex("7c86a2"));
                p.Canvas.Fill(rivet.Crescent(-0.8f, -0.8f), Col.Hex("2c3145"));
            }
        }));
        if (!float.IsNaN(top))
        {
            // Hazard stripes under the steel lip.
            var band = new FuncShape(Rect.Everything, (x, y) => MathF.Max(top + 11 - y, y - (top + 16))).Within(inner);
            // The larger of the two limits is negative just between them, so with top at 3 the
            // band covers y = 14 to 19.
            p.Canvas.Fill(band, Col.Hex("1f2233"));
            Wrap(dx =>
            {
                for (var i = 0; i < 4; i++)
                {
                    // Four stripes at a pitch of 16 add up to 64, so the pattern carries on in the
                    // next tile.
                    var x = dx + i * 16;
                    p.Canvas.Fill(Polygon.Of(0, x, top + 16, x + 8, top + 16, x + 14, top + 11, x + 6, top + 11).Within(band), Col.Hex("ffc425"));
                }
            });
        }
    }

    private static void IceDetails(Painter p, Shape block, float top)
    {
        var rng = new Rng(9);
        // Shrinking the block by 2 keeps facets and cracks clear of its outline.
        var inner = block.Grow(-2);
        for (var i = 0; i < 3; i++)
        {
            var x = rng.Range(8, 56);
            var y = rng.Range(26, 58);
            var s = rng.Range(5, 8);
            Wrap(dx => Wrap(dy =>
            {
                var facet = Polygon.Of(0.5f, x + dx, y + dy - s, x + dx + s * 0.8f, y + dy, x + dx, y + dy + s * 0.7f, x + dx - s * 0.7f, y + dy).Within(inner);
                p.Canvas.Fill(facet, Col.Hex("86aee6"));
                p.Canvas.Fill(facet.Crescent(-1.5f, -1.5f), Col.Hex("3f5c92"));
            }));
        }

        Wrap(dx => Wrap(dy =>
            p.Canvas.Fill(Stroke.Line(0.7f, dx + 10, dy + 40, dx + 18, dy + 48, dx + 15, dy + 56, dx + 22, dy + 64).Within(inner), Col.Hex("34508a"))));
    }

    private static Image Wall(Theme th)
    {
        var c = new Canvas(T, T, 3);
        // The choice rests on the id alone: anything other than dusk or tower gets the ice blocks,
        // so a new theme needs its own case here.
        switch (th.Id)
        {
            case "dusk":
                // The flood shows through the 2-pixel inset of the bricks and forms joints 4
                // pixels wide.
                c.Flood(Col.Hex("4a3a4f"));
                for (var row = 0; row < 3; row++)
                {
                    var off = row % 2 == 0 ? 0 : 16;
                    for (var col = -1; col < 3; col++)
                    {
                        var x0 = col * 32 + off;
                        var y0 = row * 32;
                        var brick = RoundRect.Ltrb(x0 + 2, y0 + 2, x0 + 30, y0 + 30, 4);
                        var n = Noise.At(col * 10 + row, row, 1, 64, 64, 3);
                        var tone = Col.Lerp(Col.Hex("8c7894"), Col.Hex("75637e"), n);
                        c.Fill(brick, tone);
                        c.Fill(brick.Crescent(-2.5f, -2.5f), tone.Shade(-0.22f));
                        c.Fill(brick.Crescent(1.5f, 1.5f), tone.Shade(0.15f));
                    }
                }

                break;
            case "tower":
                c.Flood(Col.Hex("3a4055"));
                Wrap(dx => Wrap(dy =>
                {
                    var plate = RoundRect.Ltrb(dx + 2, dy + 2, dx + 62, dy + 62, 3);
                    c.Fill(plate, Col.Hex("515a75"));
                    c.Fill(plate.Crescent(-2.5f, -2.5f), Col.Hex("3d4459"));
                    c.Fill(Stroke.Line(3.2f, dx + 8, dy + 8, dx + 56, dy + 56).Within(plate.Grow(-3)), Col.Hex("444c66"));
                    c.Fill(Stroke.Line(3.2f, dx + 56, dy + 8, dx + 8, dy + 56).Within(plate.Grow(-3)), Col.Hex("444c66"));
                    foreach (var (x, y) in new[] { (7f, 7f), (57f, 7f), (7f, 57f), (57f, 57f) })
                    {
                        c.Fill(new Circle(dx + x, dy + y, 2.2f), Col.Hex("8791ab"));
                    }
                }));
                break;
            default:
                c.Flood(Col.Hex("3d5688"));
                for (var row = 0; row < 2; row++)
                {
                    // The second row is shifted by half a block, so its blocks start at -32, 32
                    // and 96. The one at 32 is cut by the tile's right edge, and the one at -32
                    // supplies the rest on the left.
                    var off = row % 2 == 0 ? 0 : 32;
                    for (var col = -1; col < 2; col++)
                    {
                        var x0 = col * 64 + off;
                        var y0 = row * 32;
                        var blockShape = RoundRect.Ltrb(x0 + 2, y0 + 2, x0 + 62, y0 + 30, 5);
                        c.Fill(blockShape, Paint.Vertical(y0, Col.Hex("8db3e8"), y0 + 32, Col.Hex("6289c6")));
                        c.Fill(blockShape.Crescent(-2.5f, -2.5f), Col.Hex("4f72ad"));
                        c.Fill(Stroke.Line(1.4f, x0 + 12, y0 + 9, x0 + 22, y0 + 9).Within(blockShape), Col.Hex("d6ecff", 0.8f));
                    }
                }

                break;
        }

        return c.Resolve();
    }
}
