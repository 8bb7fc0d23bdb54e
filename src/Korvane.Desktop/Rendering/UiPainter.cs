using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>How a button looks this frame.</summary>
public enum ButtonLook
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>Under the pointer.</summary>
    Hover,

    /// <summary>Held down.</summary>
    Pressed,

    /// <summary>Cannot be used.</summary>
    Disabled,
}

/// <summary>
/// Paints the interface's pieces in the theme: panels, buttons, text with an outline. Everything is
/// drawn in screen pixels, scaled with the screen height (<see cref="Scale"/>) so the interface keeps
/// its proportions from a phone-sized window to fullscreen.
/// </summary>
public sealed class UiPainter
{
    /// <summary>Screen height the theme's sizes are given for.</summary>
    public const float ReferenceHeight = 720f;

    private readonly Primitives primitives;
    private readonly FontLibrary fonts;
    private readonly SpriteLibrary sprites;

    /// <summary>Creates a painter over <paramref name="primitives"/>, <paramref name="fonts"/> and the interface sprites in <paramref name="sprites"/>.</summary>
    public UiPainter(Primitives primitives, FontLibrary fonts, SpriteLibrary sprites)
    {
        this.primitives = primitives;
        this.fonts = fonts;
        this.sprites = sprites;
    }

    /// <summary>Interface pixels per theme pixel: the screen height over 720 lines (never below 0.5).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The fonts.</summary>
    public FontLibrary Fonts => fonts;

    /// <summary>The primitives.</summary>
    public Primitives Primitives => primitives;

    /// <summary>Sets the scale for a screen of <paramref name="screen"/> pixels.</summary>
    public void SetScreen(Point screen) => Scale = Math.Max(0.5f, screen.Y / ReferenceHeight);

    /// <summary>A font of <paramref name="size"/> theme pixels at the current scale.</summary>
    public SpriteFontBase Font(float size, bool bold = false) => fonts.Get(size * Scale, bold);

    /// <summary>A dark translucent panel (the accent line along its top unless <paramref name="plain"/>).</summary>
    public void Panel(SpriteBatch batch, Rectangle rect, bool plain = false)
    {
        if (NineSlice(batch, plain ? "ui.panel.plain" : "ui.panel", rect, Color.White))
        {
            return;
        }

        primitives.RoundedFill(batch, rect, Theme.PanelEdge);
        int edge = Math.Max(1, (int)MathF.Round(Scale));
        primitives.RoundedFill(batch, Inflate(rect, -edge), Theme.Panel);
    }

    /// <summary>A button face with its caption centred.</summary>
    public void Button(SpriteBatch batch, Rectangle rect, string caption, ButtonLook look, float textSize = Theme.BodySize)
    {
        string sprite = look switch
        {
            ButtonLook.Hover => "ui.button.hover",
            ButtonLook.Pressed => "ui.button.pressed",
            ButtonLook.Disabled => "ui.button.disabled",
            _ => "ui.button",
        };
        if (NineSlice(batch, sprite, rect, Color.White))
        {
            // The sheet's button has its face above a darker lip; pressed, the face sits lower.
            int sink = look == ButtonLook.Pressed ? (int)(3 * Scale) : -(int)(2 * Scale);
            var label = new Rectangle(rect.X, rect.Y + sink, rect.Width, rect.Height);
            TextCentred(batch, caption, label, textSize, look == ButtonLook.Disabled ? Theme.TextDim : Theme.TextOnAccent, bold: true);
            return;
        }

        var (face, text) = look switch
        {
            ButtonLook.Hover => (Theme.Accent, Theme.TextOnAccent),
            ButtonLook.Pressed => (Theme.AccentPressed, Theme.TextOnAccent),
            ButtonLook.Disabled => (Theme.ButtonDisabled, Theme.TextDim),
            _ => (Theme.Button, Theme.Text),
        };

        // A darker lip under the face reads as depth; pressing pushes the face down onto it.
        int lip = Math.Max(2, (int)(4 * Scale));
        primitives.RoundedFill(batch, rect, Color.Lerp(face, Color.Black, 0.45f));
        var top = look == ButtonLook.Pressed ? new Rectangle(rect.X, rect.Y + lip, rect.Width, rect.Height - lip) : new Rectangle(rect.X, rect.Y, rect.Width, rect.Height - lip);
        primitives.RoundedFill(batch, top, face);
        TextCentred(batch, caption, top, textSize, text, bold: true);
    }

    /// <summary>Draws <paramref name="text"/> centred in <paramref name="rect"/>.</summary>
    public void TextCentred(SpriteBatch batch, string text, Rectangle rect, float size, Color colour, bool bold = false, bool outline = false)
    {
        var font = Font(size, bold);
        var measured = font.MeasureString(text);
        var at = new Vector2(rect.X + ((rect.Width - measured.X) / 2f), rect.Y + ((rect.Height - font.LineHeight) / 2f));
        Text(batch, text, at, size, colour, bold, outline);
    }

    /// <summary>Draws <paramref name="text"/> with its top-left at <paramref name="at"/>; with an outline it reads on any background.</summary>
    public void Text(SpriteBatch batch, string text, Vector2 at, float size, Color colour, bool bold = false, bool outline = false)
    {
        var font = Font(size, bold);
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        if (outline)
        {
            int o = Math.Max(1, (int)MathF.Round(2 * Scale));
            var shade = Theme.TextOutline * (colour.A / 255f);
            for (int dy = -o; dy <= o; dy += o)
            {
                for (int dx = -o; dx <= o; dx += o)
                {
                    if (dx != 0 || dy != 0)
                    {
                        font.DrawText(batch, text, at + new Vector2(dx, dy), shade);
                    }
                }
            }
        }

        font.DrawText(batch, text, at, colour);
    }

    /// <summary>Draws sprite <paramref name="name"/> fitted into <paramref name="rect"/>, keeping its aspect ratio, centred.</summary>
    public bool Image(SpriteBatch batch, string name, Rectangle rect, Color tint)
    {
        if (!sprites.TryGet(name, out var frame, out var texture))
        {
            return false;
        }

        var src = frame.Source;
        float k = Math.Min(rect.Width / (float)src.Width, rect.Height / (float)src.Height);
        int w = (int)(src.Width * k);
        int h = (int)(src.Height * k);
        batch.Draw(texture, new Rectangle(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h), src, tint);
        return true;
    }

    /// <summary>
    /// Draws nine-slice sprite <paramref name="name"/> stretched over <paramref name="rect"/>: corners at
    /// their size (scaled with the screen, shrunk if the rectangle is too small), edges stretched along,
    /// centre stretched both ways. Returns false when the sprite is not there.
    /// </summary>
    public bool NineSlice(SpriteBatch batch, string name, Rectangle rect, Color tint)
    {
        if (!sprites.TryGet(name, out var frame, out var texture))
        {
            return false;
        }

        var src = frame.Source;
        var b = frame.Slice;
        if (b.IsEmpty)
        {
            batch.Draw(texture, rect, src, tint);
            return true;
        }

        // Borders on screen: theme pixels times the scale, but never more than half the rectangle.
        float k = Math.Min(Scale * 0.75f, Math.Min(rect.Width / (float)(b.Left + b.Right), rect.Height / (float)(b.Top + b.Bottom)));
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

    private static Rectangle Inflate(Rectangle r, int by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));
}
