/*
 * Checks the geometry of sprite drawing with plain numbers and no window. Sliced and Tiled return
 * pairs of a source rectangle in sheet pixels, y down, and a target area in world units, y up,
 * where Y is the bottom edge. WorldView then maps between world units and screen pixels.
 */
using Korvane.Desktop.Rendering;
using Korvane.Engine.Assets;
using Microsoft.Xna.Framework;
using NumericsVector2 = System.Numerics.Vector2;

namespace Korvane.Desktop.Tests;

public class SpriteLayoutTests
{
    /// <summary>
    /// Compared with the target's own area, the sum shows up gaps or overlaps between pieces.
    /// </summary>
    private static float Area(IEnumerable<(Rectangle Source, RectangleF Area)> pieces) => pieces.Sum(p => p.Area.Width * p.Area.Height);

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_the_rest()
    {
        var src = new Rectangle(100, 200, 96, 72);
        var area = new RectangleF(-1.5f, -1f, 3f, 2f);

        var pieces = SpriteLayout.Sliced(src, new SliceBorder(24, 24, 24, 24), 64f, area).ToList();

        Assert.Equal(9, pieces.Count);
        Assert.Equal(6f, Area(pieces), 3);

        // First piece: the sheet's top-left corner, unscaled (24 px at 64 px a unit), at the area's top-left.
        Assert.Equal(new Rectangle(100, 200, 24, 24), pieces[0].Source);
        // 24 / 64 = 0.375 units. The area's top is -1 + 2 = 1, so the corner's bottom edge is at 1
        // - 0.375 = 0.625.
        Assert.Equal(new RectangleF(-1.5f, 0.625f, 0.375f, 0.375f), pieces[0].Area);

        // Middle: the sheet's centre stretched over what the borders leave.
        Assert.Equal(new Rectangle(124, 224, 48, 24), pieces[4].Source);
        Assert.Equal(-1.125f, pieces[4].Area.X, 4);
        Assert.Equal(-0.625f, pieces[4].Area.Y, 4);
        // 3 - 2 x 0.375 = 2.25 wide, and likewise 2 - 0.75 = 1.25 high.
        Assert.Equal(2.25f, pieces[4].Area.Width, 4);
        Assert.Equal(1.25f, pieces[4].Area.Height, 4);

        // Last: the bottom-right corner at the area's bottom-right.
        Assert.Equal(new Rectangle(172, 248, 24, 24), pieces[8].Source);
        Assert.Equal(1.125f, pieces[8].Area.X, 4);
        Assert.Equal(-1f, pieces[8].Area.Y, 4);
    }

    [Fact]
    public void A_sliced_sprite_smaller_than_its_borders_shrinks_the_corners_together()
    {
        var pieces = SpriteLayout.Sliced(new Rectangle(0, 0, 96, 72), new SliceBorder(24, 24, 24, 24), 64f, new RectangleF(0, 0, 0.5f, 0.25f)).ToList();

        // The borders need 0.75 units each way but get 0.5 by 0.25, so opposite corners share each
        // side equally, still showing their full 24 pixels, and no edge or middle pieces remain.
        Assert.Equal(4, pieces.Count);
        Assert.Equal(0.125f, Area(pieces), 4);
        Assert.All(pieces, p => Assert.Equal((24, 24), (p.Source.Width, p.Source.Height)));
        Assert.All(pieces, p => Assert.Equal((0.25f, 0.125f), (p.Area.Width, p.Area.Height)));
    }

    [Fact]
    public void A_tiled_sprite_repeats_whole_tiles_and_cuts_the_last_column_and_row()
    {
        var src = new Rectangle(10, 20, 64, 32);

        var pieces = SpriteLayout.Tiled(src, new NumericsVector2(1f, 0.5f), new RectangleF(0, 0, 2.5f, 0.75f)).ToList();

        // 2.5 / 1 needs three columns and 0.75 / 0.5 two rows, laid from the bottom left, row by
        // row.
        Assert.Equal(6, pieces.Count);
        Assert.Equal(2.5f * 0.75f, Area(pieces), 4);
        Assert.Equal((src, new RectangleF(0, 0, 1f, 0.5f)), pieces[0]);

        // Last column: the tile's left half. Top row: its bottom half (the lower rows of the sheet).
        Assert.Equal((new Rectangle(10, 20, 32, 32), new RectangleF(2f, 0f, 0.5f, 0.5f)), pieces[2]);
        // Only 0.25 of the 0.5 tile height is left, so 16 of 32 source rows are used, starting at
        // 20 + 16 = 36.
        Assert.Equal((new Rectangle(10, 36, 64, 16), new RectangleF(0f, 0.5f, 1f, 0.25f)), pieces[3]);
        Assert.Equal((new Rectangle(10, 36, 32, 16), new RectangleF(2f, 0.5f, 0.5f, 0.25f)), pieces[5]);
    }

    [Fact]
    public void A_tiled_area_too_large_to_tile_is_stretched_instead()
    {
        var src = new Rectangle(0, 0, 8, 8);
        var area = new RectangleF(0, 0, 1000f, 1000f);

        var pieces = SpriteLayout.Tiled(src, new NumericsVector2(0.125f, 0.125f), area).ToList();

        // Whole tiles would take 8000 x 8000 = 64 million pieces; one piece covers the area
        // instead.
        Assert.Equal([(src, area)], pieces);
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(1f, 1f, 704f, 296f)]
    [InlineData(-10f, 5.625f, 0f, 0f)]
    [InlineData(10f, -5.625f, 1280f, 720f)]
    public void The_view_maps_world_units_y_up_to_screen_pixels_y_down(float wx, float wy, float sx, float sy)
    {
        var view = new WorldView(NumericsVector2.Zero, 5.625f, new Point(1280, 720));

        // 5.625 is half the visible height: 720 / 11.25 = 64. World (1, 1) is then at 640 + 64 =
        // 704 and 360 - 64 = 296.
        Assert.Equal(64f, view.PixelsPerUnit, 4);
        Assert.Equal(new Vector2(sx, sy), view.ToScreen(new NumericsVector2(wx, wy)));
        Assert.Equal(new NumericsVector2(wx, wy), view.ToWorld(new Vector2(sx, sy)));
    }
}
