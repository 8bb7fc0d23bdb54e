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
