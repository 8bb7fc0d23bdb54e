namespace Korvane.Desktop.Tests.Support;

/// <summary>Averages over areas of a picture.</summary>
public static class PictureAreas
{
    /// <summary>Mean colour of the pixels in the rectangle (clipped to the picture).</summary>
    public static Rgba Mean(this Picture picture, int left, int top, int width, int height)
    {
        long r = 0, g = 0, b = 0, a = 0, n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(picture.Height, top + height); y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(picture.Width, left + width); x++)
            {
                var p = picture.At(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                a += p.A;
                n++;
            }
        }

        if (n == 0)
        {
            throw new ArgumentException($"the rectangle ({left}, {top}, {width}, {height}) is outside the {picture.Width}x{picture.Height} picture");
        }

        return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    /// <summary>Centre of the pixels matching <paramref name="colour"/>, or null when there are fewer than <paramref name="minimum"/>.</summary>
    public static (double X, double Y, int Count)? Centroid(this Picture picture, Rgba colour, int tolerance, int minimum = 20)
    {
        long sx = 0, sy = 0;
        int n = 0;
        foreach (var (x, y) in picture.Find(colour, tolerance))
        {
            sx += x;
            sy += y;
            n++;
        }

        return n < minimum ? null : ((double)sx / n, (double)sy / n, n);
    }
}
