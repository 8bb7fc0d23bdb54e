using System.Text;

namespace Korvane.Engine.Presentation;

/// <summary>
/// Text with colour markup, parsed into plain text and coloured runs that a renderer draws.
/// </summary>
/// <remarks>
/// <para>Markup: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or <c>&lt;color=name&gt;</c>
/// (see <see cref="Color.TryFromName"/>) starts a colour, <c>&lt;/color&gt;</c> ends the innermost one;
/// colours nest. Anything else in angle brackets, an unknown colour included, is shown as written, and
/// a stray <c>&lt;/color&gt;</c> is dropped. A colour multiplies the base colour, so a faded label fades
/// its coloured words too.</para>
/// <para>Text a player typed goes through <see cref="Escape"/> first: it can then never open or close a
/// colour. The escape is the same as the log's (a zero-width space after every '&lt;'), so one
/// escaped name reads right in the log and on screen.</para>
/// </remarks>
public sealed class RichText
{
    /// <summary>The mark put after '&lt;' by <see cref="Escape"/>.</summary>
    public const char EscapeMark = '\u200B';

    private static readonly TextRun[] NoRuns = [];

    private RichText(string source, string plain, TextRun[] runs)
    {
        Source = source;
        Plain = plain;
        Runs = runs;
    }

    /// <summary>The text as given, with markup.</summary>
    public string Source { get; }

    /// <summary>The text to draw, without markup.</summary>
    public string Plain { get; }

    /// <summary>The coloured stretches of <see cref="Plain"/>, in order, covering all of it.</summary>
    public IReadOnlyList<TextRun> Runs { get; }

    /// <summary>An empty text.</summary>
    public static RichText Empty { get; } = new(string.Empty, string.Empty, NoRuns);

    /// <summary>Makes <paramref name="text"/> safe to put into markup: it shows exactly as typed.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        // Strip marks the player typed themselves so the escape cannot be undone by hand.
        string clean = text.Contains(EscapeMark) ? text.Replace(EscapeMark.ToString(), string.Empty, StringComparison.Ordinal) : text;
        return clean.Contains('<') ? clean.Replace("<", "<" + EscapeMark, StringComparison.Ordinal) : clean;
    }

    /// <summary>The text without markup (what <see cref="Parse"/> would draw).</summary>
    public static string Strip(string? markup) => Parse(markup, Color.White).Plain;

    /// <summary>Parses <paramref name="markup"/>; text outside colour tags has <paramref name="baseColor"/>.</summary>
    public static RichText Parse(string? markup, Color baseColor)
    {
        if (string.IsNullOrEmpty(markup))
        {
            return Empty;
        }

        if (markup.IndexOf('<') < 0)
        {
            return new RichText(markup, markup, [new TextRun(0, markup.Length, baseColor)]);
        }

        var plain = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        var stack = new List<Color>();
        Color current = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '<')
            {
                if (i + 1 < markup.Length && markup[i + 1] == EscapeMark)
                {
                    plain.Append('<');
                    i += 2;
                    continue;
                }

                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) &&
                        Color.TryParse(tag["color=".Length..].Trim().Trim('"').ToString(), out var tagColor))
                    {
                        Flush();
                        stack.Add(current);
                        current = tagColor * baseColor;
                        i = close + 1;
                        continue;
                    }

                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (stack.Count > 0)
                        {
                            Flush();
                            current = stack[^1];
                            stack.RemoveAt(stack.Count - 1);
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            plain.Append(c);
            i++;
        }

        Flush();
        return new RichText(markup, plain.ToString(), runs.ToArray());

        void Flush()
        {
            int length = plain.Length - runStart;
            if (length > 0)
            {
                if (runs.Count > 0 && runs[^1].Color == current && runs[^1].Start + runs[^1].Length == runStart)
                {
                    runs[^1] = runs[^1] with { Length = runs[^1].Length + length };
                }
                else
                {
                    runs.Add(new TextRun(runStart, length, current));
                }
            }

            runStart = plain.Length;
        }
    }
}
