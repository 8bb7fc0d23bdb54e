using System.Numerics;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Desktop.Rendering;

/// <summary>Measures interface text with the fonts it is drawn with, so layouts size labels to what is seen.</summary>
public sealed class FontTextMeasurer(TextPainter painter) : ITextMeasurer
{
    /// <inheritdoc />
    public Vector2 Measure(string plain, TextStyle style, float maxWidth)
    {
        // Canvas units in, canvas units out: measuring at the canvas size gives canvas units directly.
        var size = painter.Measure(plain ?? string.Empty, Math.Max(1f, style.FontSize), style.Bold, style.WordWrap, maxWidth);
        return new Vector2(size.X, size.Y);
    }
}
