namespace Korvane.Engine.Presentation;

/// <summary>
/// Text drawn in the world at its object's position (floating names, damage numbers), with colour
/// markup (see <see cref="RichText"/>). <see cref="TextStyle.FontSize"/> is in world units here; the
/// host scales the glyphs with the camera and draws them upright unless the object is rotated.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private string text = string.Empty;
    private RichText? parsed;
    private Color parsedColor;
    private TextStyle style = new() { FontSize = 0.4f, ShadowOffset = new(0.03f, -0.03f), OutlineWidth = 0.03f };

    /// <summary>The text, with markup; escape what players typed with <see cref="RichText.Escape"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                parsed = null;
            }
        }
    }

    /// <summary>Size, alignment, outline and shadow.</summary>
    public TextStyle Style
    {
        get => style;
        set => style = value ?? new TextStyle();
    }

    /// <summary>The text parsed into plain text and colour runs (<see cref="Renderer.Color"/> is the base); cached until either changes.</summary>
    public RichText Parsed
    {
        get
        {
            if (parsed is null || parsedColor != Color)
            {
                parsed = RichText.Parse(text, Color);
                parsedColor = Color;
            }

            return parsed;
        }
    }

    /// <inheritdoc />
    public override RenderItemKind Kind => RenderItemKind.Text;
}
