using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The few shapes the renderer draws without a sprite: filled rectangles, rounded panels (a generated
/// nine-slice texture, so corners stay round at any size), discs, and vertical gradients.
/// </summary>
public sealed class Primitives : IDisposable
{
    private const int DiscSize = 128;

    private readonly Texture2D roundedCorner;
    private readonly int cornerSize;

    /// <summary>Generates the textures on <paramref name="device"/>.</summary>
    public Primitives(GraphicsDevice device, int cornerRadius = Theme.CornerRadius)
    {
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData([Color.White]);
        cornerSize = cornerRadius;
        roundedCorner = Rounded(device, cornerRadius);
        Disc = MakeDisc(device, DiscSize);
    }

    /// <summary>A 1x1 white texture.</summary>
    public Texture2D Pixel { get; }

    /// <summary>A white anti-aliased disc, for round things without a sprite.</summary>
    public Texture2D Disc { get; }

    /// <summary>Fills <paramref name="rect"/> with <paramref name="colour"/> (premultiplied).</summary>
    public void Fill(FrameBatch batch, Rectangle rect, Color colour)
    {
        // Fully transparent (premultiplied): it would change no pixel.
        if (colour.PackedValue != 0)
        {
            batch.Draw(Pixel, rect, colour);
        }
    }

    /// <summary>Draws a rectangle outline of <paramref name="thickness"/> pixels inside <paramref name="rect"/>.</summary>
    public void Outline(FrameBatch batch, Rectangle rect, Color colour, int thickness = 2)
    {
        Fill(batch, new Rectangle(rect.X, rect.Y, rect.Width, thickness), colour);
        Fill(batch, new Rectangle(rect.X, rect.Bottom - thickness, rect.Width, thickness), colour);
        Fill(batch, new Rectangle(rect.X, rect.Y + thickness, thickness, rect.Height - (2 * thickness)), colour);
        Fill(batch, new Rectangle(rect.Right - thickness, rect.Y + thickness, thickness, rect.Height - (2 * thickness)), colour);
    }

    /// <summary>Fills <paramref name="rect"/> with corners rounded to <paramref name="radius"/> pixels (the theme's by default).</summary>
    public void RoundedFill(FrameBatch batch, Rectangle rect, Color colour, int? radius = null)
    {
        if (colour.PackedValue == 0)
        {
            return;
        }

        int c = Math.Min(radius ?? cornerSize, Math.Min(rect.Width, rect.Height) / 2);
        if (c <= 1)
        {
            Fill(batch, rect, colour);
            return;
        }

        int s = cornerSize;

        // Corners from the four quadrants of the generated texture; edges and middle stretched.
        batch.Draw(roundedCorner, new Rectangle(rect.X, rect.Y, c, c), new Rectangle(0, 0, s, s), colour);
        batch.Draw(roundedCorner, new Rectangle(rect.Right - c, rect.Y, c, c), new Rectangle(s, 0, s, s), colour);
        batch.Draw(roundedCorner, new Rectangle(rect.X, rect.Bottom - c, c, c), new Rectangle(0, s, s, s), colour);
        batch.Draw(roundedCorner, new Rectangle(rect.Right - c, rect.Bottom - c, c, c), new Rectangle(s, s, s, s), colour);
        Fill(batch, new Rectangle(rect.X + c, rect.Y, rect.Width - (2 * c), rect.Height), colour);
        Fill(batch, new Rectangle(rect.X, rect.Y + c, c, rect.Height - (2 * c)), colour);
        Fill(batch, new Rectangle(rect.Right - c, rect.Y + c, c, rect.Height - (2 * c)), colour);
    }

    /// <summary>Fills <paramref name="rect"/> with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void VerticalGradient(FrameBatch batch, Rectangle rect, Color top, Color bottom, int bands = 64)
    {
        bands = Math.Clamp(bands, 1, Math.Max(1, rect.Height));
        for (int i = 0; i < bands; i++)
        {
            int y0 = rect.Y + (rect.Height * i / bands);
            int y1 = rect.Y + (rect.Height * (i + 1) / bands);
            Fill(batch, new Rectangle(rect.X, y0, rect.Width, y1 - y0), Color.Lerp(top, bottom, (i + 0.5f) / bands));
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Pixel.Dispose();
        Disc.Dispose();
        roundedCorner.Dispose();
    }

    /// <summary>A (2r x 2r) white disc texture: its quadrants are the four corners of a rounded rectangle.</summary>
    private static Texture2D Rounded(GraphicsDevice device, int radius) => MakeDisc(device, Math.Max(2, radius * 2));

    private static Texture2D MakeDisc(GraphicsDevice device, int size)
    {
        var data = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r;
                float dy = y + 0.5f - r;
                float coverage = Math.Clamp(r - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                byte a = (byte)(coverage * 255);
                data[(y * size) + x] = new Color(a, a, a, a);
            }
        }

        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }
}
