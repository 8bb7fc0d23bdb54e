using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the world's sprites through a <see cref="WorldView"/>: back to front by sorting order (and in
/// the order given among equals), each placed by its pivot, turned, scaled, mirrored and tinted.
/// </summary>
public sealed class WorldRenderer
{
    private readonly List<SpriteDraw> sprites = new();
    private readonly List<int> order = new();

    /// <summary>Sprites queued this frame.</summary>
    public int Count => sprites.Count;

    /// <summary>Queues <paramref name="sprite"/> for this frame.</summary>
    public void Add(in SpriteDraw sprite) => sprites.Add(sprite);

    /// <summary>Draws everything queued, then clears the queue.</summary>
    public void Draw(SpriteBatch batch, in WorldView view)
    {
        order.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            order.Add(i);
        }

        // Stable: among equal orders, the first queued is drawn first.
        order.Sort((a, b) =>
        {
            int c = sprites[a].SortingOrder.CompareTo(sprites[b].SortingOrder);
            return c != 0 ? c : a.CompareTo(b);
        });

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (int i in order)
        {
            DrawOne(batch, sprites[i], view);
        }

        batch.End();
        sprites.Clear();
    }

    private static void DrawOne(SpriteBatch batch, in SpriteDraw s, in WorldView view)
    {
        var src = s.Source;
        if (src.Width <= 0 || src.Height <= 0)
        {
            return;
        }

        // Pixels on screen per sheet pixel, on each axis.
        Vector2 scale;
        if (s.Size is { } size)
        {
            scale = new Vector2(size.X * view.PixelsPerUnit / src.Width, size.Y * view.PixelsPerUnit / src.Height);
        }
        else
        {
            float k = view.PixelsPerUnit / (s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 64f);
            scale = new Vector2(k, k);
        }

        scale *= new Vector2(Math.Abs(s.Scale.X), Math.Abs(s.Scale.Y));
        if (scale.X == 0 || scale.Y == 0)
        {
            return;
        }

        bool mirrorX = s.FlipX ^ (s.Scale.X < 0);
        bool mirrorY = s.FlipY ^ (s.Scale.Y < 0);
        var effects = (mirrorX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) |
                      (mirrorY ? SpriteEffects.FlipVertically : SpriteEffects.None);

        // The pivot in sheet pixels from the top-left; mirroring flips the picture inside its quad, so the
        // pivot is mirrored with it to keep the sprite turning about the same point.
        float ox = s.Pivot.X * src.Width;
        float oy = (1f - s.Pivot.Y) * src.Height;
        if (mirrorX)
        {
            ox = src.Width - ox;
        }

        if (mirrorY)
        {
            oy = src.Height - oy;
        }

        var colour = s.Colour;
        var tint = new Color(colour.R * colour.A / 255, colour.G * colour.A / 255, colour.B * colour.A / 255, colour.A);
        batch.Draw(s.Texture, view.ToScreen(s.Position), src, tint, -MathHelper.ToRadians(s.Rotation), new Vector2(ox, oy), scale, effects, 0f);
    }
}
