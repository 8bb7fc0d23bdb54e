using Korvane.Engine.Assets;
using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// How a sprite is cut into pieces to cover an area (world units, y up, relative to its object's
/// origin): each piece is a part of the sheet and the part of the area it covers.
/// </summary>
public static class SpriteLayout
{
    /// <summary>Most tiles drawn for one tiled sprite; a larger area is drawn stretched instead.</summary>
    public const int MaxTiles = 4096;

    /// <summary>
    /// Nine pieces: the corners at their size (<paramref name="slice"/> pixels at <paramref name="ppu"/>
    /// pixels a unit, shrunk together when the area is smaller than both borders), the edges stretched
    /// along, the middle stretched both ways. Empty pieces are left out.
    /// </summary>
    public static IEnumerable<(Rectangle Source, RectangleF Area)> Sliced(Rectangle src, SliceBorder slice, float ppu, RectangleF area)
    {
        var pieces = new List<(Rectangle Source, RectangleF Area)>();
        Sliced(src, slice, ppu, area, pieces);
        return pieces;
    }

    /// <summary>The pieces <see cref="Sliced(Rectangle, SliceBorder, float, RectangleF)"/> gives, into <paramref name="into"/> (emptied first): nothing is allocated.</summary>
    public static void Sliced(Rectangle src, SliceBorder slice, float ppu, RectangleF area, List<(Rectangle Source, RectangleF Area)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        float l = slice.Left / ppu, r = slice.Right / ppu, t = slice.Top / ppu, b = slice.Bottom / ppu;
        float kx = l + r > area.Width ? area.Width / (l + r) : 1f;
        float ky = t + b > area.Height ? area.Height / (t + b) : 1f;
        l *= kx;
        r *= kx;
        t *= ky;
        b *= ky;

        // Columns left to right; rows top to bottom (the sheet's order), so world y runs downwards here.
        Span<float> xs = [area.X, area.X + l, area.X + area.Width - r, area.X + area.Width];
        Span<float> ys = [area.Y + area.Height, area.Y + area.Height - t, area.Y + b, area.Y];
        Span<int> sx = [src.X, src.X + slice.Left, src.Right - slice.Right, src.Right];
        Span<int> sy = [src.Y, src.Y + slice.Top, src.Bottom - slice.Bottom, src.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var piece = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var where = new RectangleF(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                if (piece.Width > 0 && piece.Height > 0 && where.Width > 0 && where.Height > 0)
                {
                    into.Add((piece, where));
                }
            }
        }
    }

    /// <summary>
    /// Whole tiles of <paramref name="tile"/> world units from the area's bottom-left corner; the last
    /// column and row are cut, keeping the tile's left and bottom parts (and the matching part of the sheet).
    /// </summary>
    public static IEnumerable<(Rectangle Source, RectangleF Area)> Tiled(Rectangle src, System.Numerics.Vector2 tile, RectangleF area)
    {
        var pieces = new List<(Rectangle Source, RectangleF Area)>();
        Tiled(src, tile, area, pieces);
        return pieces;
    }

    /// <summary>The pieces <see cref="Tiled(Rectangle, System.Numerics.Vector2, RectangleF)"/> gives, into <paramref name="into"/> (emptied first): nothing is allocated.</summary>
    public static void Tiled(Rectangle src, System.Numerics.Vector2 tile, RectangleF area, List<(Rectangle Source, RectangleF Area)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (tile.X <= 0 || tile.Y <= 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        int columns = (int)MathF.Ceiling((area.Width / tile.X) - 1e-4f);
        int rows = (int)MathF.Ceiling((area.Height / tile.Y) - 1e-4f);
        if ((long)columns * rows > MaxTiles)
        {
            into.Add((src, area));
            return;
        }

        for (int row = 0; row < rows; row++)
        {
            float y = area.Y + (row * tile.Y);
            float h = MathF.Min(tile.Y, area.Y + area.Height - y);
            for (int col = 0; col < columns; col++)
            {
                float x = area.X + (col * tile.X);
                float w = MathF.Min(tile.X, area.X + area.Width - x);
                int sw = Math.Max(1, (int)MathF.Round(src.Width * w / tile.X));
                int sh = Math.Max(1, (int)MathF.Round(src.Height * h / tile.Y));
                into.Add((new Rectangle(src.X, src.Bottom - sh, sw, sh), new RectangleF(x, y, w, h)));
            }
        }
    }
}
