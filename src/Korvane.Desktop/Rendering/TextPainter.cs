using FontStashSharp;
using Korvane.Engine.Presentation;
using TextStyle = Korvane.Engine.Presentation.TextStyle;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Lays out and draws rich text (colour runs over plain text) in a box: lines split at line breaks and,
/// when the style wraps, at spaces to fit the box; aligned by the style's anchor; with the style's
/// shadow and outline behind it. World text uses a box of no size at its position.
/// </summary>
/// <remarks>
/// Glyphs come from the font of the nearest whole pixel size, drawn scaled to the exact size (see
/// <see cref="FontLibrary.GetNearest"/>). Drawing allocates nothing for text of one colour on one line,
/// which is nearly all of it: the colour table is a buffer kept between calls, and a line is cut out of
/// the text only when it is not the whole text.
/// </remarks>
public sealed class TextPainter
{
    private readonly FontLibrary fonts;
    private readonly GlyphRunCache? runs;
    private readonly List<Line> lines = new();
    private XnaColor[] colours = new XnaColor[64];

    /// <summary>Creates a painter over <paramref name="fonts"/>; outlined lines come from <paramref name="runs"/> when given.</summary>
    public TextPainter(FontLibrary fonts, GlyphRunCache? runs = null)
    {
        this.fonts = fonts;
        this.runs = runs;
    }

    /// <summary>
    /// The text with every lone surrogate (half an emoji, from a name or a chat line cut in the wrong place)
    /// replaced by U+FFFD: the font code throws on them. The length stays, so colour runs keep their places.
    /// </summary>
    internal static string Repaired(string s)
    {
        char[]? fixedText = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool lone = char.IsHighSurrogate(c)
                ? i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])
                : char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));
            if (lone)
            {
                fixedText ??= s.ToCharArray();
                fixedText[i] = '\uFFFD';
            }
        }
        return fixedText is null ? s : new string(fixedText);
    }

    /// <summary>
    /// Whether text in <paramref name="style"/> at <paramref name="pixelSize"/> lands on whole pixels: a
    /// whole font size (its glyphs drawn unscaled) and a shadow offset of whole pixels. Lines, colour runs
    /// and outline offsets are placed on whole pixels anyway, so such text samples its glyphs at texel
    /// centres, and the cheaper nearest-texel sampling draws exactly what filtered sampling would.
    /// </summary>
    public static bool IsPixelAligned(TextStyle style, float pixelSize, float pixelsPerStyleUnit)
    {
        static bool Whole(float v) => v == MathF.Round(v);
        var shadow = style.ShadowOffset * pixelsPerStyleUnit;
        return pixelSize is >= FontLibrary.MinimumSize and <= FontLibrary.MaximumSize && Whole(pixelSize) &&
               (style.ShadowColor.A <= 0 || (Whole(shadow.X) && Whole(shadow.Y)));
    }

    /// <summary>Size of <paramref name="plain"/> at <paramref name="pixelSize"/>, wrapped at <paramref name="maxWidth"/> when <paramref name="wrap"/>.</summary>
    public Vector2 Measure(string plain, float pixelSize, bool bold, bool wrap, float maxWidth)
    {
        plain = Repaired(plain);
        var font = fonts.GetNearest(pixelSize, bold, out float k);
        Layout(plain, font, wrap && maxWidth > 0 ? maxWidth / k : float.PositiveInfinity);
        float width = 0;
        foreach (var line in lines)
        {
            width = MathF.Max(width, line.Width);
        }

        return new Vector2(width * k, lines.Count * font.LineHeight * k);
    }

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="box"/> (screen pixels) at <paramref name="pixelSize"/>.
    /// <paramref name="pixelsPerStyleUnit"/> turns the style's outline width and shadow offset into pixels
    /// (1 for interface text, the view's pixels per unit for world text, whose offsets are y up).
    /// </summary>
    /// <param name="baseColour">Colour of text outside any colour run; its alpha fades the whole text.</param>
    public void Draw(FrameBatch batch, RichText text, TextStyle style, float pixelSize, Rectangle box, float pixelsPerStyleUnit, bool yUp, Korvane.Engine.Presentation.Color baseColour)
    {
        string plain = Repaired(text.Plain);

        // Every colour below is multiplied by the base colour's alpha: at zero nothing would show.
        if (plain.Length == 0 || pixelSize < 1f || baseColour.A <= 0f)
        {
            return;
        }

        var font = fonts.GetNearest(pixelSize, style.Bold, out float k);
        var scale = new Vector2(k);
        float lineHeight = font.LineHeight * k;
        Layout(plain, font, style.WordWrap && box.Width > 0 ? box.Width / k : float.PositiveInfinity);
        float opacity = Math.Clamp(baseColour.A, 0f, 1f);
        FillColours(text, plain.Length, baseColour);

        float height = lines.Count * lineHeight;
        int column = (int)style.Alignment % 3;
        int row = (int)style.Alignment / 3;
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - height) / 2f),
            _ => box.Bottom - height,
        };

        var shadow = style.ShadowColor;
        var outline = style.OutlineColor;
        var shadowOffset = new Vector2(style.ShadowOffset.X, yUp ? -style.ShadowOffset.Y : style.ShadowOffset.Y) * pixelsPerStyleUnit;
        int outlinePixels = outline.A > 0 ? Math.Max(1, (int)MathF.Round(style.OutlineWidth * pixelsPerStyleUnit)) : 0;
        var shadowColour = (shadow with { A = shadow.A * opacity }).Premultiplied();
        var outlineColour = (outline with { A = outline.A * opacity }).Premultiplied();

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lineWidth = line.Width * k;
            float x = column switch
            {
                0 => box.X,
                1 => box.X + ((box.Width - lineWidth) / 2f),
                _ => box.Right - lineWidth,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight)));
            if (line.Length == 0)
            {
                continue;
            }

            string segment = line.Start == 0 && line.Length == plain.Length ? plain : plain.Substring(line.Start, line.Length);
            if (outlinePixels > 0 && runs is not null && OneColour(line))
            {
                var key = new GlyphRunCache.RunKey(segment, font, k, colours[line.Start], outlinePixels, outlineColour,
                    shadow.A > 0 ? shadowColour : default, shadow.A > 0 ? shadowOffset : default);
                if (runs.TryDraw(batch, new GlyphRunCache.Run(key, font), at))
                {
                    continue;
                }
            }

            if (shadow.A > 0)
            {
                font.DrawText(batch, segment, at + shadowOffset, shadowColour, scale: scale);
            }

            if (outlinePixels > 0)
            {
                for (int dy = -outlinePixels; dy <= outlinePixels; dy += outlinePixels)
                {
                    for (int dx = -outlinePixels; dx <= outlinePixels; dx += outlinePixels)
                    {
                        if (dx != 0 || dy != 0)
                        {
                            font.DrawText(batch, segment, at + new Vector2(dx, dy), outlineColour, scale: scale);
                        }
                    }
                }
            }

            // One draw per stretch of one colour, each placed after the width of the text before it.
            int from = 0;
            while (from < segment.Length)
            {
                int to = from + 1;
                while (to < segment.Length && colours[line.Start + to] == colours[line.Start + from])
                {
                    to++;
                }

                float offset = from == 0 ? 0f : font.MeasureString(segment[..from]).X * k;
                string run = from == 0 && to == segment.Length ? segment : segment[from..to];
                font.DrawText(batch, run, at + new Vector2(MathF.Round(offset), 0f), colours[line.Start + from], scale: scale);
                from = to;
            }
        }
    }

    /// <summary>
    /// Draws one line of one colour with its shadow (when <paramref name="shadowColour"/> shows) and its
    /// outline, as <see cref="Draw"/> does: the glyph run cache pictures lines with it.
    /// </summary>
    public static void DrawOutlinedLine(SpriteBatch batch, SpriteFontBase font, string text, Vector2 at, Vector2 scale, XnaColor fill,
        int outlinePixels, XnaColor outlineColour, XnaColor shadowColour, Vector2 shadowOffset)
    {
        if (shadowColour.PackedValue != 0)
        {
            font.DrawText(batch, text, at + shadowOffset, shadowColour, scale: scale);
        }

        for (int dy = -outlinePixels; dy <= outlinePixels; dy += outlinePixels)
        {
            for (int dx = -outlinePixels; dx <= outlinePixels; dx += outlinePixels)
            {
                if (dx != 0 || dy != 0)
                {
                    font.DrawText(batch, text, at + new Vector2(dx, dy), outlineColour, scale: scale);
                }
            }
        }

        font.DrawText(batch, text, at, fill, scale: scale);
    }

    private bool OneColour(Line line)
    {
        var first = colours[line.Start];
        for (int i = line.Start + 1; i < line.Start + line.Length; i++)
        {
            if (colours[i] != first)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Fills <see cref="colours"/> with the colour of each of the first <paramref name="length"/> characters.</summary>
    private void FillColours(RichText text, int length, Korvane.Engine.Presentation.Color baseColour)
    {
        float opacity = Math.Clamp(baseColour.A, 0f, 1f);
        if (colours.Length < length)
        {
            colours = new XnaColor[Math.Max(length, colours.Length * 2)];
        }

        Array.Fill(colours, baseColour.Premultiplied(), 0, length);
        var runs = text.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var c = (run.Color with { A = run.Color.A * opacity }).Premultiplied();
            int end = Math.Min(length, run.Start + run.Length);
            for (int i = Math.Max(0, run.Start); i < end; i++)
            {
                colours[i] = c;
            }
        }
    }

    /// <summary>Splits <paramref name="plain"/> into lines at line breaks and, past <paramref name="maxWidth"/>, at the last space.</summary>
    private void Layout(string plain, SpriteFontBase font, float maxWidth)
    {
        lines.Clear();
        int start = 0;
        while (start <= plain.Length)
        {
            int end = plain.IndexOf('\n', start);
            if (end < 0)
            {
                end = plain.Length;
            }

            WrapParagraph(plain, start, end, font, maxWidth);
            start = end + 1;
        }
    }

    private void WrapParagraph(string plain, int start, int end, SpriteFontBase font, float maxWidth)
    {
        int lineStart = start;
        while (true)
        {
            float width = font.MeasureString(lineStart == 0 && end == plain.Length ? plain : plain.Substring(lineStart, end - lineStart)).X;
            if (width <= maxWidth || float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(new Line(lineStart, end - lineStart, width));
                return;
            }

            // Longest run of whole words that fits; a single word that does not fit goes alone.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (plain[i] == ' ' && font.MeasureString(plain.Substring(lineStart, i - lineStart)).X <= maxWidth)
                {
                    cut = i;
                }
            }

            if (cut < 0)
            {
                cut = plain.IndexOf(' ', lineStart + 1, end - lineStart - 1);
                if (cut < 0)
                {
                    lines.Add(new Line(lineStart, end - lineStart, width));
                    return;
                }
            }

            lines.Add(new Line(lineStart, cut - lineStart, font.MeasureString(plain.Substring(lineStart, cut - lineStart)).X));
            lineStart = cut + 1;
        }
    }

    private readonly record struct Line(int Start, int Length, float Width);
}
