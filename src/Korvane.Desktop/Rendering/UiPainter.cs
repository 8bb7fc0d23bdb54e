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

    /// <summary>Creates a painter over <paramref name="primitives"/> and <paramref name="fonts"/>.</summary>
    public UiPainter(Primitives primitives, FontLibrary fonts)
    {
        this.primitives = primitives;
        this.fonts = fonts;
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

    /// <summary>A dark translucent panel with a faint edge.</summary>
    public void Panel(SpriteBatch batch, Rectangle rect)
    {
        primitives.RoundedFill(batch, rect, Theme.PanelEdge);
        int edge = Math.Max(1, (int)MathF.Round(Scale));
        primitives.RoundedFill(batch, Inflate(rect, -edge), Theme.Panel);
    }

    /// <summary>A button face with its caption centred.</summary>
    public void Button(SpriteBatch batch, Rectangle rect, string caption, ButtonLook look, float textSize = Theme.BodySize)
    {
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

    private static Rectangle Inflate(Rectangle r, int by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));
}
