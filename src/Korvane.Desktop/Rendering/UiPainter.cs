using Korvane.Engine.Assets;
using Korvane.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Paints the interface's pieces in the theme, in screen pixels: nine-slice sprites, images with fill,
/// themed buttons (the sheet's button faces by state), and the plain shapes that stand in when a sprite
/// is missing. <see cref="Scale"/> is the canvas's scale factor, so borders keep their proportions from
/// a phone-sized window to fullscreen. A piece whose tint is fully transparent is not drawn at all: a
/// faded-out overlay the size of the window would otherwise still be blended over every pixel.
/// </summary>
public sealed class UiPainter
{
    private readonly Primitives primitives;
    private readonly SpritePainter sprites;
    private readonly Func<string, Sprite?> lookUp;

    /// <summary>Creates a painter drawing sprites through <paramref name="sprites"/>, finding the theme's by name with <paramref name="lookUp"/>.</summary>
    public UiPainter(Primitives primitives, SpritePainter sprites, Func<string, Sprite?> lookUp)
    {
        this.primitives = primitives;
        this.sprites = sprites;
        this.lookUp = lookUp;
    }

    /// <summary>Screen pixels per canvas unit of the canvas being drawn.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The primitives.</summary>
    public Primitives Primitives => primitives;

    /// <summary>A panel: its background sprite (nine-sliced when it has slices) or a rounded fill with an optional outline.</summary>
    public void Panel(FrameBatch batch, Rectangle rect, Panel panel)
    {
        var tint = panel.EffectiveColor.Premultiplied();
        if (panel.Background is { } background && NineSlice(batch, background, rect, tint))
        {
            return;
        }

        int radius = (int)MathF.Round(panel.CornerRadius * Scale);
        if (panel.OutlineColor.A > 0 && panel.OutlineWidth > 0)
        {
            primitives.RoundedFill(batch, rect, (panel.OutlineColor * panel.StateTint).Premultiplied(), radius);
            int w = Math.Max(1, (int)MathF.Round(panel.OutlineWidth * Scale));
            rect.Inflate(-w, -w);
            radius = Math.Max(0, radius - w);
        }

        primitives.RoundedFill(batch, rect, tint, radius);
    }

    /// <summary>A themed button face for <paramref name="state"/>: the sheet's button sprites, or a plain face when they are missing.</summary>
    public void ButtonFace(FrameBatch batch, Rectangle rect, SelectionState state, Korvane.Engine.Presentation.Color colour)
    {
        string name = state switch
        {
            SelectionState.Highlighted => "ui.button.hover",
            SelectionState.Pressed => "ui.button.pressed",
            SelectionState.Disabled => "ui.button.disabled",
            _ => "ui.button",
        };
        if (lookUp(name) is { } sprite && NineSlice(batch, sprite, rect, colour.Premultiplied()))
        {
            return;
        }

        var face = state switch
        {
            SelectionState.Highlighted => Theme.Accent,
            SelectionState.Pressed => Theme.AccentPressed,
            SelectionState.Disabled => Theme.ButtonDisabled,
            _ => Theme.Button,
        };
        primitives.RoundedFill(batch, rect, face, (int)(Theme.CornerRadius * Scale));
    }

    /// <summary>An image: its sprite fitted (or stretched) to the rectangle and cut to its fill; a plain fill when it has no sprite.</summary>
    public void Image(FrameBatch batch, Rectangle rect, Image image)
    {
        var tint = image.EffectiveColor.Premultiplied();
        var (fx, fy, fw, fh) = image.FilledFraction;
        if (fw <= 0 || fh <= 0 || tint.PackedValue == 0)
        {
            return;
        }

        var sprite = image.Sprite;
        var texture = sprite is null ? null : sprites.TextureOf(sprite);
        if (sprite is null || texture is null)
        {
            primitives.Fill(batch, Cut(rect, fx, fy, fw, fh), tint);
            return;
        }

        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height);
        if (image.PreserveAspect)
        {
            float k = Math.Min(rect.Width / (float)src.Width, rect.Height / (float)src.Height);
            int w = (int)(src.Width * k), h = (int)(src.Height * k);
            rect = new Rectangle(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }

        bool filled = fw < 1f || fh < 1f;
        if (sprite.Slice is not null && !filled)
        {
            NineSlice(batch, sprite, rect, tint);
            return;
        }

        // A fill cuts the picture, not squeezes it: the same share of the source as of the rectangle.
        // Fractions are measured from the bottom-left (y up), as the model gives them.
        var cutSrc = new Rectangle(
            src.X + (int)(src.Width * fx),
            src.Y + (int)(src.Height * (1f - fy - fh)),
            Math.Max(1, (int)(src.Width * fw)),
            Math.Max(1, (int)(src.Height * fh)));
        batch.Draw(texture, Cut(rect, fx, fy, fw, fh), cutSrc, tint);
    }

    /// <summary>
    /// Draws <paramref name="sprite"/> over <paramref name="rect"/>: with slices, corners at their size
    /// (scaled with the canvas, shrunk if the rectangle is too small), edges stretched along, centre both
    /// ways; without, stretched whole. Returns false when its sheet is not there.
    /// </summary>
    public bool NineSlice(FrameBatch batch, Sprite sprite, Rectangle rect, Color tint)
    {
        var texture = sprites.TextureOf(sprite);
        if (texture is null)
        {
            return false;
        }

        if (tint.PackedValue == 0)
        {
            return true;
        }

        var src = new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height);
        if (sprite.Slice is not { } b)
        {
            batch.Draw(texture, rect, src, tint);
            return true;
        }

        float k = Math.Min(Scale * 0.75f, Math.Min(rect.Width / (float)Math.Max(1, b.Left + b.Right), rect.Height / (float)Math.Max(1, b.Top + b.Bottom)));
        int l = (int)(b.Left * k), t = (int)(b.Top * k), r = (int)(b.Right * k), bo = (int)(b.Bottom * k);
        int[] dx = [rect.X, rect.X + l, rect.Right - r, rect.Right];
        int[] dy = [rect.Y, rect.Y + t, rect.Bottom - bo, rect.Bottom];
        int[] sx = [src.X, src.X + b.Left, src.Right - b.Right, src.Right];
        int[] sy = [src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (d.Width > 0 && d.Height > 0 && s.Width > 0 && s.Height > 0)
                {
                    batch.Draw(texture, d, s, tint);
                }
            }
        }

        return true;
    }

    /// <summary>The part of <paramref name="rect"/> a fill covers; fractions from the bottom-left, y up.</summary>
    private static Rectangle Cut(Rectangle rect, float fx, float fy, float fw, float fh) => new(
        rect.X + (int)(rect.Width * fx),
        rect.Y + (int)(rect.Height * (1f - fy - fh)),
        Math.Max(1, (int)MathF.Round(rect.Width * fw)),
        Math.Max(1, (int)MathF.Round(rect.Height * fh)));
}
