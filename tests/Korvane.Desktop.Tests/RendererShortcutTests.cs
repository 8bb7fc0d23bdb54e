using Korvane.Desktop.Rendering;
using Microsoft.Xna.Framework;
using TextStyle = Korvane.Engine.Presentation.TextStyle;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The two shortcuts the renderer takes that must draw exactly what the long way draws: the visible part
/// of a sprite (what lies outside it is fully transparent to every filtered sample), and the text that
/// may be sampled texel by texel (its glyphs land on whole pixels).
/// </summary>
public class RendererShortcutTests
{
    private const int W = 16, H = 12;

    private static byte[] Sheet(params (int X, int Y)[] visible)
    {
        var alpha = new byte[W * H];
        foreach (var (x, y) in visible)
        {
            alpha[(y * W) + x] = 1;
        }

        return alpha;
    }

    public static TheoryData<(int X, int Y)[], Rectangle, Rectangle> VisibleParts => new()
    {
        // Nothing shows: nothing is drawn.
        { [], new Rectangle(0, 0, W, H), Rectangle.Empty },
        // One faint pixel: it and the ring of pixels a filtered sample next to it reads.
        { [(5, 4)], new Rectangle(0, 0, W, H), new Rectangle(4, 3, 3, 3) },
        // Pixels at the sprite's edge: the margin stays inside the sprite.
        { [(2, 2), (9, 7)], new Rectangle(2, 2, 8, 6), new Rectangle(2, 2, 8, 6) },
        // Only the sprite's own rectangle counts, not its neighbours on the sheet.
        { [(1, 1), (12, 10)], new Rectangle(8, 6, 8, 6), new Rectangle(11, 9, 3, 3) },
        // A layer empty at the top: its upper rows are cut.
        { [(0, 8), (15, 11)], new Rectangle(0, 0, W, H), new Rectangle(0, 7, W, 5) },
    };

    [Theory]
    [MemberData(nameof(VisibleParts))]
    public void The_visible_part_of_a_sprite_holds_every_pixel_that_shows_and_its_filter_margin((int X, int Y)[] visible, Rectangle src, Rectangle expected)
    {
        Assert.Equal(expected, TextureCache.VisibleBounds(Sheet(visible), W, H, src));
    }

    /// <summary>A sheet of <see cref="W"/> x <see cref="H"/> whose rows from <paramref name="opaqueFrom"/> down are opaque, but for <paramref name="holes"/>.</summary>
    private static byte[] Ground(int opaqueFrom, params (int X, int Y)[] holes)
    {
        var alpha = new byte[W * H];
        alpha.AsSpan(opaqueFrom * W).Fill(255);
        foreach (var (x, y) in holes)
        {
            alpha[(y * W) + x] = 254;
        }

        return alpha;
    }

    public static TheoryData<byte[], Rectangle, (int, int)> OpaqueBands => new()
    {
        // A layer whose lower half is ground: its rows less one at either end (filtered samples reach one row out).
        { Ground(6), new Rectangle(0, 0, W, H), (7, 4) },
        // Nothing opaque, or too little to leave a row after the margins.
        { Ground(H), new Rectangle(0, 0, W, H), (0, 0) },
        { Ground(10), new Rectangle(0, 0, W, H), (0, 0) },
        // A pixel short of opaque splits the ground: the longer run is kept.
        { Ground(2, (3, 5)), new Rectangle(0, 0, W, H), (7, 4) },
        // The column beside the source counts (a draw's edge samples it), the sheet's edge does not.
        { Ground(0, (10, 4)), new Rectangle(2, 0, 8, H), (6, 5) },
        { Ground(0, (10, 4)), new Rectangle(2, 0, 7, H), (1, 10) },
        // Only the source's rows: a source wholly inside the ground.
        { Ground(0), new Rectangle(4, 3, 6, 5), (4, 3) },
    };

    [Theory]
    [MemberData(nameof(OpaqueBands))]
    public void The_opaque_band_of_a_sprite_holds_only_rows_every_filtered_sample_of_which_is_opaque(byte[] alpha, Rectangle src, (int First, int Count) expected)
    {
        var (first, count) = TextureCache.OpaqueRows(alpha, W, H, src);

        Assert.Equal(expected.Count, count);
        if (count > 0)
        {
            Assert.Equal(expected.First, first);
        }
    }

    [Theory]
    [InlineData(100f, 100f, 0f, false)] // in the view
    [InlineData(-70f, 100f, 0f, true)] // wholly left of it
    [InlineData(-63.5f, 100f, 0f, false)] // its right edge half a pixel from the view's left
    [InlineData(100f, 400f, 0f, true)] // below
    [InlineData(20f, -40f, 0f, true)] // above
    [InlineData(20f, -40f, 1.5708f, false)] // the same turned a quarter about its corner: it reaches down into the view
    [InlineData(350f, 100f, 0f, true)] // right of the view
    public void A_piece_is_left_out_only_when_no_pixel_of_it_can_reach_the_view(float x, float y, float rotation, bool outside)
    {
        // A 32 x 16 texel piece drawn at twice its size (64 x 32 pixels) from its top-left corner, on a 320 x 240 view.
        var draw = new PieceDraw(null!, new Vector2(x, y), new Rectangle(0, 0, 32, 16), Color.White, rotation, Vector2.Zero, new Vector2(2f), Microsoft.Xna.Framework.Graphics.SpriteEffects.None);

        Assert.Equal(outside, SpritePainter.Outside(draw, new Point(320, 240), (int.MinValue, int.MaxValue)));
    }

    [Theory]
    [InlineData(100, 140, false)] // the band the piece lies across (rows 100 to 132)
    [InlineData(140, 240, true)] // a band wholly below it
    [InlineData(0, 90, true)] // wholly above it
    public void A_band_drawn_apart_leaves_out_the_pieces_wholly_above_or_below_it(int top, int bottom, bool outside)
    {
        var draw = new PieceDraw(null!, new Vector2(100f, 100f), new Rectangle(0, 0, 32, 16), Color.White, 0f, Vector2.Zero, new Vector2(2f), Microsoft.Xna.Framework.Graphics.SpriteEffects.None);

        Assert.Equal(outside, SpritePainter.Outside(draw, new Point(320, 240), (top, bottom)));
    }

    [Theory]
    [InlineData(24f, 0f, 0f, 0f, 1f, true)] // a whole size, no shadow
    [InlineData(24.5f, 0f, 0f, 0f, 1f, false)] // glyphs drawn scaled
    [InlineData(24f, 0.5f, 4f, -4f, 1f, true)] // shadow offset of whole pixels
    [InlineData(16f, 0.5f, 4f, -4f, 0.667f, false)] // the same shadow on a smaller canvas: between pixels
    [InlineData(16f, 0f, 4f, -4f, 0.667f, true)] // no shadow drawn: its offset does not matter
    [InlineData(2f, 0f, 0f, 0f, 1f, false)] // below the smallest size rasterised: left to the filter
    public void Text_is_sampled_texel_by_texel_only_when_its_glyphs_land_on_whole_pixels(float size, float shadowAlpha, float sx, float sy, float unit, bool aligned)
    {
        var style = new TextStyle { ShadowColor = new Korvane.Engine.Presentation.Color(0, 0, 0, shadowAlpha), ShadowOffset = new System.Numerics.Vector2(sx, sy) };

        Assert.Equal(aligned, TextPainter.IsPixelAligned(style, size, unit));
    }
}
