using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// Measures text without a font: each character half the font size wide, lines 1.2 font sizes apart.
/// What headless runs use; the desktop host installs a measurer backed by its real font.
/// </summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Average character width as a multiple of the font size.</summary>
    public const float CharacterWidth = 0.5f;

    /// <summary>The shared instance.</summary>
    public static EstimatingTextMeasurer Instance { get; } = new();

    /// <inheritdoc />
    public Vector2 Measure(string plain, TextStyle style, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (string.IsNullOrEmpty(plain))
        {
            return new Vector2(0f, style.FontSize * LineSpacing);
        }

        float charWidth = style.FontSize * CharacterWidth;
        int perLine = style.WordWrap && maxWidth > 0 ? Math.Max(1, (int)(maxWidth / charWidth)) : int.MaxValue;
        int lines = 0;
        int widest = 0;
        // Line by line without cutting the text up: this runs for every floating bar every frame.
        int start = 0;
        while (true)
        {
            int end = plain.IndexOf('\n', start);
            int length = (end < 0 ? plain.Length : end) - start;
            int wrapped = perLine == int.MaxValue ? 1 : Math.Max(1, (int)Math.Ceiling(length / (double)perLine));
            lines += wrapped;
            widest = Math.Max(widest, Math.Min(length, perLine));
            if (end < 0)
            {
                break;
            }

            start = end + 1;
        }

        return new Vector2(widest * charWidth, lines * style.FontSize * LineSpacing);
    }
}
