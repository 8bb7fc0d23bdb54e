using System.Globalization;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>Players' names in boxes that have a width: shortened with an ellipsis where they would not fit.</summary>
public static class HudText
{
    /// <summary>The mark of a shortened name.</summary>
    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="name"/> as it fits into <paramref name="label"/>'s width in its style: whole when it
    /// fits, else cut (between characters as people see them, never inside one) and ended with "…". The
    /// result is escaped for the label's markup.
    /// </summary>
    public static string Fit(string name, Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return RichText.Escape(Shorten(name ?? "", label.Style, label.SizeDelta.X, UISystem.Current.TextMeasurer));
    }

    /// <summary>
    /// Sets <paramref name="label"/>'s font to the largest size from <paramref name="largest"/> down to
    /// <paramref name="smallest"/> (in steps of 4) at which <paramref name="text"/> is at most
    /// <paramref name="width"/> canvas units wide; the smallest when none is.
    /// </summary>
    public static void FitSize(Label label, string text, float width, float largest, float smallest)
    {
        ArgumentNullException.ThrowIfNull(label);
        var measurer = UISystem.Current.TextMeasurer;
        float size = largest;
        label.Style.FontSize = size;
        while (size > smallest && measurer.Measure(text, label.Style, float.MaxValue).X > width)
        {
            size = MathF.Max(smallest, size - 4f);
            label.Style.FontSize = size;
        }
    }

    /// <summary><paramref name="text"/> cut with an ellipsis to at most <paramref name="width"/> canvas units in <paramref name="style"/>.</summary>
    public static string Shorten(string text, TextStyle style, float width, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(measurer);
        if (width <= 0 || measurer.Measure(text, style, float.MaxValue).X <= width)
        {
            return text;
        }

        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            elements.Add(e.GetTextElement());
        }

        // The longest start that fits with the ellipsis, found by halving.
        int lo = 0, hi = elements.Count;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            string candidate = string.Concat(elements.Take(mid)).TrimEnd() + Ellipsis;
            if (measurer.Measure(candidate, style, float.MaxValue).X <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return string.Concat(elements.Take(lo)).TrimEnd() + Ellipsis;
    }
}
