using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvane.Engine;

/// <summary>
/// The colour markup of log lines and labels: <c>&lt;color=name&gt;</c> or <c>&lt;color=#rrggbb&gt;</c> (also
/// <c>#rrggbbaa</c>) up to <c>&lt;/color&gt;</c>, nestable. Anything else is plain text.
/// </summary>
public static partial class LogMarkup
{
    private static readonly Dictionary<string, (byte R, byte G, byte B)> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = (0, 0, 0),
        ["white"] = (255, 255, 255),
        ["red"] = (255, 0, 0),
        ["green"] = (0, 128, 0),
        ["lime"] = (0, 255, 0),
        ["blue"] = (0, 0, 255),
        ["yellow"] = (255, 255, 0),
        ["cyan"] = (0, 255, 255),
        ["aqua"] = (0, 255, 255),
        ["magenta"] = (255, 0, 255),
        ["fuchsia"] = (255, 0, 255),
        ["orange"] = (255, 165, 0),
        ["grey"] = (128, 128, 128),
        ["gray"] = (128, 128, 128),
        ["silver"] = (192, 192, 192),
        ["brown"] = (165, 42, 42),
        ["purple"] = (128, 0, 128),
        ["navy"] = (0, 0, 128),
        ["teal"] = (0, 128, 128),
        ["olive"] = (128, 128, 0),
        ["maroon"] = (128, 0, 0),
        ["lightblue"] = (173, 216, 230),
        ["darkblue"] = (0, 0, 160),
    };

    /// <summary>The text with every colour tag removed.</summary>
    public static string Strip(string text) => text.Contains('<') ? Tag().Replace(text, string.Empty) : text;

    /// <summary>The text with colour tags turned into 24-bit ANSI colour sequences (nesting restores the outer colour).</summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains('<'))
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 16);
        var stack = new Stack<(byte R, byte G, byte B)>();
        int last = 0;
        foreach (Match m in Tag().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            if (m.Groups["value"].Success)
            {
                if (TryParseColor(m.Groups["value"].Value, out var rgb))
                {
                    stack.Push(rgb);
                    sb.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{rgb.R};{rgb.G};{rgb.B}m");
                }
                else
                {
                    stack.Push(stack.Count > 0 ? stack.Peek() : (byte.MaxValue, byte.MaxValue, byte.MaxValue));
                }
            }
            else if (stack.Count > 0)
            {
                stack.Pop();
                if (stack.Count > 0)
                {
                    var outer = stack.Peek();
                    sb.Append(CultureInfo.InvariantCulture, $"\u001b[38;2;{outer.R};{outer.G};{outer.B}m");
                }
                else
                {
                    sb.Append("\u001b[0m");
                }
            }
        }

        sb.Append(text, last, text.Length - last);
        if (stack.Count > 0)
        {
            sb.Append("\u001b[0m");
        }

        return sb.ToString();
    }

    /// <summary>Parses a colour name or #rrggbb / #rrggbbaa value.</summary>
    public static bool TryParseColor(string value, out (byte R, byte G, byte B) rgb)
    {
        if (Named.TryGetValue(value, out rgb))
        {
            return true;
        }

        if (value.Length is 7 or 9 && value[0] == '#' && uint.TryParse(value.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex))
        {
            rgb = ((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }

        rgb = default;
        return false;
    }

    /// <summary>
    /// Escapes text typed by a player so that it cannot open or close colour tags when placed in markup.
    /// </summary>
    public static string Escape(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);

    [GeneratedRegex("<color=(?<value>[^>]*)>|</color>", RegexOptions.CultureInvariant)]
    private static partial Regex Tag();
}
