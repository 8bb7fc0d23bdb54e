using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>Where on the screen a scaled, rotated picture can reach.</summary>
internal static class DrawBounds
{
    /// <summary>
    /// The axis-aligned bounds of a <paramref name="width"/> × <paramref name="height"/> rectangle (in
    /// screen pixels, already scaled) drawn at <paramref name="position"/>, turned by
    /// <paramref name="rotation"/> about <paramref name="origin"/> (scaled too): the four corners' extremes.
    /// </summary>
    public static (float Left, float Top, float Right, float Bottom) Of(Vector2 position, float width, float height, Vector2 origin, float rotation)
    {
        float cos = 1f, sin = 0f;
        if (rotation != 0f)
        {
            (sin, cos) = MathF.SinCos(rotation);
        }

        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = ((corner & 1) == 0 ? 0f : width) - origin.X, y = ((corner & 2) == 0 ? 0f : height) - origin.Y;
            float sx = position.X + (x * cos) - (y * sin), sy = position.Y + (x * sin) + (y * cos);
            left = MathF.Min(left, sx);
            right = MathF.Max(right, sx);
            top = MathF.Min(top, sy);
            bottom = MathF.Max(bottom, sy);
        }

        return (left, top, right, bottom);
    }
}
