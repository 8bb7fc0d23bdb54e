using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// Text in the UI, with colour markup (see <see cref="RichText"/>): the host draws
/// <see cref="Parsed"/>'s runs inside the element's rectangle as <see cref="Style"/> says. Labels let
/// pointers through unless <see cref="UIElement.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : UIGraphic
{
    private string text = string.Empty;
    private RichText? parsed;
    private Color parsedColor;
    private TextStyle style = new();

    /// <summary>Creates a label.</summary>
    public Label()
    {
        RaycastTarget = false;
        SizeDelta = new Vector2(200f, 40f);
    }

    /// <summary>The text with markup; escape what players typed with <see cref="RichText.Escape"/>.</summary>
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
                if (AutoHeight)
                {
                    ParentLayoutChanged();
                }
            }
        }
    }

    /// <summary>Size, alignment, outline and shadow; font size in canvas units.</summary>
    public TextStyle Style
    {
        get => style;
        set => style = value ?? new TextStyle();
    }

    /// <summary>In a layout group, take the height the text needs instead of <see cref="UIElement.SizeDelta"/>'s.</summary>
    public bool AutoHeight { get; set; }

    /// <summary>The text parsed into plain text and colour runs (base colour <see cref="UIGraphic.EffectiveColor"/>).</summary>
    public RichText Parsed
    {
        get
        {
            var color = EffectiveColor;
            if (parsed is null || parsedColor != color)
            {
                parsed = RichText.Parse(text, color);
                parsedColor = color;
            }

            return parsed;
        }
    }

    /// <inheritdoc />
    public override Vector2 PreferredSize(float availableWidth)
    {
        if (!AutoHeight)
        {
            return SizeDelta;
        }

        var measured = UISystem.For(Context).TextMeasurer.Measure(Parsed.Plain, Style, availableWidth);
        return new Vector2(SizeDelta.X, measured.Y);
    }
}
