using StbImageSharp;

namespace Korvane.Desktop.Tests.Support;

/// <summary>A decoded PNG with pixel look-ups for assertions.</summary>
public sealed class Picture
{
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Decodes the PNG at <paramref name="path"/> as RGBA.</summary>
    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), origin top left.</summary>
    public Rgba At(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The pixel at a fraction of the width and height (0..1 each).</summary>
    public Rgba AtFraction(double fx, double fy) =>
        At(Math.Clamp((int)(fx * Width), 0, Width - 1), Math.Clamp((int)(fy * Height), 0, Height - 1));

    /// <summary>Number of distinct colours on a grid of <paramref name="step"/> pixels.</summary>
    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<Rgba>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                seen.Add(At(x, y));
            }
        }

        return seen.Count;
    }

    /// <summary>Pixels in the rectangle whose colour is within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public IEnumerable<(int X, int Y)> Find(Rgba colour, int tolerance, int left = 0, int top = 0, int width = -1, int height = -1)
    {
        int right = width < 0 ? Width : Math.Min(Width, left + width);
        int bottom = height < 0 ? Height : Math.Min(Height, top + height);
        for (int y = Math.Max(0, top); y < bottom; y++)
        {
            for (int x = Math.Max(0, left); x < right; x++)
            {
                if (At(x, y).Near(colour, tolerance))
                {
                    yield return (x, y);
                }
            }
        }
    }
}

/// <summary>One 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>True when every channel is within <paramref name="tolerance"/> of <paramref name="other"/>'s.</summary>
    public bool Near(Rgba other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance &&
        Math.Abs(B - other.B) <= tolerance && Math.Abs(A - other.A) <= tolerance;

    /// <inheritdoc />
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
