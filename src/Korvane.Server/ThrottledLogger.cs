using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.Server;

/// <summary>
/// The server's log: at most a number of lines of one kind (one message template) per window, and a count
/// of the lines left out, so that a flood of bad clients cannot fill the operator's disk; and every line
/// escaped, so that names and other text clients chose cannot put control sequences on the operator's
/// terminal or break a line in two.
/// </summary>
internal sealed class ThrottledLogger(ILogger inner, Func<double> now, int linesPerWindow, double windowSeconds) : ILogger
{
    private sealed class Kind
    {
        public double WindowStart;
        public int Lines;
        public int LeftOut;
        public LogLevel Level;
    }

    /// <summary>Templates are the server's own constants, so this stays small; it is bounded all the same.</summary>
    private const int MaxKinds = 512;

    private readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel))
        {
            return;
        }
        string message = formatter(state, exception);
        string template = state is IReadOnlyList<KeyValuePair<string, object?>> { Count: > 0 } values && values[^1].Key == "{OriginalFormat}" && values[^1].Value is string t
            ? t
            : message;
        double time = now();
        if (!kinds.TryGetValue(template, out var kind))
        {
            if (kinds.Count >= MaxKinds)
            {
                Flush(force: true);
                kinds.Clear();
            }
            kind = new Kind { WindowStart = time, Level = logLevel };
            kinds[template] = kind;
        }
        else if (time - kind.WindowStart >= windowSeconds)
        {
            Report(template, kind);
            kind.WindowStart = time;
            kind.Lines = 0;
        }
        if (kind.Lines >= linesPerWindow)
        {
            kind.LeftOut++;
            kind.Level = (LogLevel)Math.Max((int)kind.Level, (int)logLevel);
            return;
        }
        kind.Lines++;
        inner.Log(logLevel, eventId, Escape(message), exception, static (m, _) => m);
    }

    /// <summary>Writes the counts of lines left out in windows that have ended (all of them with <paramref name="force"/>).</summary>
    /// <summary>Lets the table of message templates shrink to what it holds (after a flood).</summary>
    public void TrimExcess() => kinds.TrimExcess();

    public void Flush(bool force = false)
    {
        double time = now();
        foreach (var (template, kind) in kinds)
        {
            if (kind.LeftOut > 0 && (force || time - kind.WindowStart >= windowSeconds))
            {
                Report(template, kind);
            }
        }
    }

    private void Report(string template, Kind kind)
    {
        if (kind.LeftOut == 0)
        {
            return;
        }
        string line = string.Create(CultureInfo.InvariantCulture, $"{kind.LeftOut} more lines like \"{template}\" left out (at most {linesPerWindow} every {windowSeconds:0.#} s)");
        inner.Log(kind.Level, default, Escape(line), null, static (m, _) => m);
        kind.LeftOut = 0;
    }

    /// <summary>
    /// The text with every control character, invisible format character (direction overrides, zero-width
    /// characters), line or paragraph separator and lone surrogate written as \uXXXX.
    /// </summary>
    public static string Escape(string s)
    {
        int i = 0;
        while (i < s.Length && !NeedsEscape(s, i))
        {
            i++;
        }
        if (i == s.Length)
        {
            return s;
        }
        var b = new StringBuilder(s.Length + 16);
        b.Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            if (NeedsEscape(s, i))
            {
                b.Append("\\u").Append(((int)s[i]).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(s[i]);
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (c < 0x20 || (c >= 0x7F && c < 0xA0))
        {
            return true;
        }
        if (c < 0xA0)
        {
            return false;
        }
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        }
        if (char.IsLowSurrogate(c))
        {
            return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        }
        return CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
