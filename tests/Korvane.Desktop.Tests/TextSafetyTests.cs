/*
 * Measures malformed and unusual strings with the game's own fonts, passing when nothing throws
 * and the size is plausible.
 */
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests;

/// <summary>Text players write reaches the font code: broken UTF-16 must measure like any other text.</summary>
public sealed class TextSafetyTests
{
    [Fact]
    public void Half_an_emoji_and_other_broken_text_measures_without_failing()
    {
        using var fonts = FontLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
        var painter = new TextPainter(fonts);
        string smile = "\U0001F600";
        // In order: a lone high surrogate at the end, a lone low one at the start, two high ones
        // in a row, control characters with a direction override, and the intact pair.
        foreach (var text in new[] { "a" + smile[0], smile[1] + "b", "x" + smile[0] + smile[0] + "y", "\u0000\u001b[31m\u202e", smile })
        {
            var size = painter.Measure(text, 20, bold: false, wrap: true, maxWidth: 100);
            Assert.True(size.X >= 0 && size.Y > 0, $"{size} for {text.Length} units");
        }
    }
}
