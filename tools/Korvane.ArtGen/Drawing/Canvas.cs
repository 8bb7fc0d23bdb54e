/*
 * Rasterises shapes into a supersampled float buffer and turns the result into an 8-bit picture
 * that can be saved as PNG. Fill and Glow walk the samples inside a shape's bounds, ask the shape
 * for its distance, convert that to an alpha and composite through Blend, so later calls land on
 * top of earlier ones. Paints supply the colour at a logical position. Resolve averages the
 * samples into an Image without altering the canvas, and Draw can composite such an Image onto
 * another canvas.
 */
namespace Korvane.ArtGen.Drawing;

/// <summary>What a shape is filled with: a flat colour or a colour that depends on the position.</summary>
public abstract class Paint
{
    /// <summary>
    /// Coordinates are the canvas's logical ones with Origin already removed. A transform applied
    /// to the shape does not move the paint, so gradients must be placed in canvas space.
    /// </summary>
    public abstract Col At(float x, float y);

    /// <summary>
    /// Lets a Col be passed wherever a Paint is expected, and yields the Solid that Fill recognises
    /// for its shortcut.
    /// </summary>
    public static implicit operator Paint(Col c) => new Solid(c);

    public static Paint Vertical(float y0, Col c0, float y1, Col c1) => new Linear(0, y0, 0, y1, c0, c1);

    public static Paint Fn(Func<float, float, Col> f) => new FnPaint(f);

    private sealed class FnPaint(Func<float, float, Col> f) : Paint
    {
        public override Col At(float x, float y) => f(x, y);
    }
}

public sealed class Solid(Col c) : Paint
{
    public Col Colour => c;

    public override Col At(float x, float y) => c;
}

/// <summary>
/// The two end points must differ, since equal ones give 0 / 0 and a NaN colour. Beyond the ends
/// the end colours continue.
/// </summary>
public sealed class Linear(float x0, float y0, float x1, float y1, Col c0, Col c1) : Paint
{
    public override Col At(float x, float y)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        // Projects the point onto the gradient line as a fraction of its length: from (0, 10) to
        // (0, 30), y = 15 gives 5 * 20 / 400 = 0.25.
        var t = M.Clamp01(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy));
        return Col.Lerp(c0, c1, t);
    }
}

public sealed class Radial(float cx, float cy, float r, Col inner, Col outer) : Paint
{
    public override Col At(float x, float y)
    {
        var dx = x - cx;
        var dy = y - cy;
        return Col.Lerp(inner, outer, M.Clamp01(MathF.Sqrt(dx * dx + dy * dy) / r));
    }
}

/// <summary>
/// A drawing surface in logical pixels (y grows downwards), stored supersampled. Shapes are
/// covered by their distance function at the high resolution, then box-filtered down on
/// <see cref="Resolve"/>, which gives smooth edges even on thin lines.
/// </summary>
public sealed class Canvas
{
    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Samples per logical pixel along each axis, so 3 means nine samples per output pixel.
    /// </summary>
    public int Scale { get; }

    /// <summary>Where logical (0, 0) lies on the surface: lets a drawing get a margin without moving its shapes.</summary>
    public (float X, float Y) Origin { get; init; }

    private readonly int hw;
    private readonly int hh;
    private readonly float[] px; // premultiplied RGBA at hw x hh

    public Canvas(int width, int height, int scale = 3)
    {
        Width = width;
        Height = height;
        Scale = scale;
        hw = width * scale;
        hh = height * scale;
        // Four floats per sample, all zero and therefore transparent. Memory grows with the square
        // of the scale: 256 x 256 at scale 3 takes about 9.4 MB.
        px = new float[hw * hh * 4];
    }

    /// <summary>Fills the shape (grown by <paramref name="grow"/> pixels) with the paint.</summary>
    public void Fill(Shape shape, Paint paint, float grow = 0, float opacity = 1)
    {
        // The shape's bounds know nothing of grow, so they are widened here, with a margin for the
        // soft edge; samples outside this box are not visited.
        var b = Shift(shape.Bounds.Inflate(grow + 1.5f));
        var s = (float)Scale;
        // Clamping to the surface keeps Blend's index in range and skips whatever lies off the
        // canvas.
        var x0 = Math.Max(0, (int)MathF.Floor(b.X0 * s));
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y0 * s));
        var x1 = Math.Min(hw, (int)MathF.Ceiling(b.X1 * s));
        var y1 = Math.Min(hh, (int)MathF.Ceiling(b.Y1 * s));
        var solid = paint as Solid;
        for (var j = y0; j < y1; j++)
        {
            // Samples are taken at their centres, hence the half, then moved from surface to
            // logical coordinates.
            var ly = (j + 0.5f) / s - Origin.Y;
            for (var i = x0; i < x1; i++)
            {
                var lx = (i + 0.5f) / s - Origin.X;
                var d = shape.Dist(lx, ly) - grow;
                // Turns distance into coverage over a ramp one sample wide, centred on the edge:
                // 0.5 on the edge, 1 from half a sample inside, 0 from half a sample outside. At
                // scale 3, d = 0.1 gives 0.5 - 0.3 = 0.2.
                var cov = 0.5f - d * s;
                if (cov <= 0)
                {
                    continue;
                }

                if (cov > 1)
                {
                    cov = 1;
                }

                var c = solid?.Colour ?? paint.At(lx, ly);
                Blend(i, j, c, c.A * cov * opacity);
            }
        }
    }

    /// <summary>A soft halo: alpha falls from the shape's edge to zero at <paramref name="radius"/> pixels out.</summary>
    public void Glow(Shape shape, Col colour, float radius, float inner = 0)
    {
        var b = Shift(shape.Bounds.Inflate(radius + 1));
        var s = (float)Scale;
        var x0 = Math.Max(0, (int)MathF.Floor(b.X0 * s));
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y0 * s));
        var x1 = Math.Min(hw, (int)MathF.Ceiling(b.X1 * s));
        var y1 = Math.Min(hh, (int)MathF.Ceiling(b.Y1 * s));
        for (var j = y0; j < y1; j++)
        {
            var ly = (j + 0.5f) / s - Origin.Y;
            for (var i = x0; i < x1; i++)
            {
                var lx = (i + 0.5f) / s - Origin.X;
                // A positive inner starts the falloff inside the shape and shortens its reach
                // outside by the same amount. With inner 4 and radius 10 the edge itself has d =
                // 4, so t = 0.6 and the strength is 0.36.
                var d = shape.Dist(lx, ly) + inner;
                // This test also protects the division below: with radius 0, what gets past it has
                // d below zero and takes the constant branch.
                if (d >= radius)
                {
                    continue;
                }

                var t = d <= 0 ? 1 : 1 - d / radius;
                // Squaring makes the halo fade quickly at first and meet zero smoothly; halfway
                // out it has a quarter of its strength.
                Blend(i, j, colour, colour.A * t * t);
            }
        }
    }

    /// <summary>
    /// Moves logical bounds onto the surface; the sampling loops subtract the same Origin, and the
    /// two must stay in step.
    /// </summary>
    private Rect Shift(Rect r) => new(r.X0 + Origin.X, r.Y0 + Origin.Y, r.X1 + Origin.X, r.Y1 + Origin.Y);

    /// <summary>Paints every pixel with the paint (backgrounds).</summary>
    public void Flood(Paint paint) => Fill(new RoundRect(Width / 2f, Height / 2f, Width, Height, 0), paint);

    /// <summary>
    /// Source-over compositing: c has straight alpha and is premultiplied here by a, which should
    /// lie in 0..1. Half-opaque white laid twice on an empty sample gives alpha 0.5, then 0.75.
    /// </summary>
    private void Blend(int i, int j, Col c, float a)
    {
        var k = (j * hw + i) * 4;
        var inv = 1 - a;
        px[k] = c.R * a + px[k] * inv;
        px[k + 1] = c.G * a + px[k + 1] * inv;
        px[k + 2] = c.B * a + px[k + 2] * inv;
        px[k + 3] = a + px[k + 3] * inv;
    }

    /// <summary>Draws an already resolved image at a logical position, scaled by <paramref name="scale"/>.</summary>
    public void Draw(Image img, float x, float y, float scale = 1, float opacity = 1)
    {
        x += Origin.X;
        y += Origin.Y;
        var s = (float)Scale;
        var x0 = Math.Max(0, (int)MathF.Floor(x * s));
        var y0 = Math.Max(0, (int)MathF.Floor(y * s));
        var x1 = Math.Min(hw, (int)MathF.Ceiling((x + img.Width * scale) * s));
        var y1 = Math.Min(hh, (int)MathF.Ceiling((y + img.Height * scale) * s));
        for (var j = y0; j < y1; j++)
        {
            // Nearest-neighbour lookup: the sample centre is mapped back to a source row. At scale
            // 2, canvas scale 3 and y = 0, sample row 7 gives 2.5 / 2 = 1.25, so row 1. The check
            // below drops rows that rounding the box outwards let in.
            var sy = (int)(((j + 0.5f) / s - y) / scale);
            if (sy < 0 || sy >= img.Height)
            {
                continue;
            }

            for (var i = x0; i < x1; i++)
            {
                var sx = (int)(((i + 0.5f) / s - x) / scale);
                if (sx < 0 || sx >= img.Width)
                {
                    continue;
                }

                var c = img.Get(sx, sy);
                Blend(i, j, c, c.A * opacity);
            }
        }
    }

    /// <summary>Downsamples to 8-bit straight-alpha RGBA.</summary>
    public Image Resolve()
    {
        var img = new Image(Width, Height);
        var n = Scale * Scale;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Premultiplied values are summed, so transparent samples do not darken the edge
                // colours.
                float r = 0, g = 0, b = 0, a = 0;
                for (var j = 0; j < Scale; j++)
                {
                    var k = ((y * Scale + j) * hw + x * Scale) * 4;
                    for (var i = 0; i < Scale; i++, k += 4)
                    {
                        r += px[k];
                        g += px[k + 1];
                        b += px[k + 2];
                        a += px[k + 3];
                    }
                }

                // Alpha must be averaged first because the colour step uses it. r, g and b are
                // still sums, so dividing by n * a averages and un-premultiplies at once: three
                // opaque red samples of nine give a = 1/3 and r = 3 / (9 * 1/3) = 1.
                a /= n;
                // Avoids dividing by zero; alpha this small rounds to 0 in eight bits anyway.
                if (a > 1e-5f)
                {
                    r /= n * a;
                    g /= n * a;
                    b /= n * a;
                }

                img.Set(x, y, new Col(r, g, b, a));
            }
        }

        return img;
    }
}

/// <summary>An 8-bit RGBA picture (straight alpha), rows top to bottom as PNG stores them.</summary>
public sealed class Image(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Data { get; } = new byte[width * height * 4];

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Requires x and y inside the picture, as an x past the row's end would address the next row.
    /// Out-of-range colour components are clamped by B.
    /// </summary>
    public void Set(int x, int y, Col c)
    {
        var k = (y * Width + x) * 4;
        Data[k] = B(c.R);
        Data[k + 1] = B(c.G);
        Data[k + 2] = B(c.B);
        Data[k + 3] = B(c.A);
    }

    public Col Get(int x, int y)
    {
        var k = (y * Width + x) * 4;
        return new Col(Data[k] / 255f, Data[k + 1] / 255f, Data[k + 2] / 255f, Data[k + 3] / 255f);
    }

    /// <summary>
    /// Copies whole rows, alpha included, replacing what was there instead of blending. Nothing is
    /// clipped, so the source must fit at (dx, dy).
    /// </summary>
    public void Blit(Image src, int dx, int dy)
    {
        for (var y = 0; y < src.Height; y++)
        {
            Array.Copy(src.Data, y * src.Width * 4, Data, ((dy + y) * Width + dx) * 4, src.Width * 4);
        }
    }

    /// <summary>The smallest rectangle holding every pixel with some alpha, or null when empty.</summary>
    public (int X, int Y, int W, int H)? OpaqueBounds()
    {
        // Starts inverted so the first visible pixel sets all four edges; x1 staying at -1 means
        // none was found.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Data[(y * Width + x) * 4 + 3] > 0)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }

        // The edges are inclusive, hence the + 1: columns 2 to 5 give a width of 4.
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    public void SavePng(string path)
    {
        // The full path is taken first so that a bare file name also has a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        // A static setting of the library, so it also applies to later PNG writes in the process.
        StbImageWriteSharp.StbImageWrite.stbi_write_png_compression_level = 9;
        new StbImageWriteSharp.ImageWriter().WritePng(Data, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }
}
