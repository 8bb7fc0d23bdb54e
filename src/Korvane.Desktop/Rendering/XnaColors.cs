using EngineColor = Korvane.Engine.Presentation.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>Conversions from the engine's colours (straight alpha, 0..1) to what the batches blend (premultiplied bytes).</summary>
public static class XnaColors
{
    /// <summary>The engine colour premultiplied by its alpha, as every batch's blend state expects.</summary>
    public static XnaColor Premultiplied(this EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>The engine colour as an opaque or straight-alpha MonoGame colour (for clearing the screen).</summary>
    public static XnaColor Straight(this EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>A straight-alpha MonoGame colour premultiplied.</summary>
    public static XnaColor Premultiplied(this XnaColor c) => new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
}
