using System.Globalization;
using System.Text;

namespace Korvane.Network.Protocol;

/// <summary>How long a kind of text players write may be: in characters as a reader counts them (text elements, so an emoji or a letter with its accents is one) and in UTF-8 bytes on the wire.</summary>
public readonly record struct TextLimit(string What, int MaxCharacters, int MaxBytes)
{
    public override string ToString() => $"{What}: at most {MaxCharacters} characters and {MaxBytes} bytes";
}

/// <summary>
/// The one set of rules for text that players write (names, chat, room names), applied the same way by the
/// client library before sending and by the server on receiving: invisible and control characters that
/// could hide or break text are taken out, broken UTF-16 is repaired, and the length is counted in
/// characters and in bytes. Text is cut only between characters, never inside an emoji.
/// </summary>
public static class TextRules
{
    public static readonly TextLimit Nickname = new("a name", 32, 128);
    public static readonly TextLimit RoomName = new("a room name", 64, 256);
    public static readonly TextLimit ChatMessage = new("a chat message", 500, 1024);
    public static readonly TextLimit ChatChannel = new("a channel name", 64, 256);

    /// <summary>
    /// The text without control characters (line breaks and tabs become spaces), without invisible format
    /// characters (direction overrides, zero-width spaces, word joiners, tag characters, the byte-order mark;
    /// the zero-width joiner and non-joiner stay, as emoji and some scripts need them), without line and
    /// paragraph separators, and with each lone surrogate replaced by U+FFFD.
    /// </summary>
    public static string Clean(string s)
    {
        if (IsClean(s))
        {
            return s;
        }
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                int cp = char.ConvertToUtf32(c, s[i + 1]);
                if (!Drops(CharUnicodeInfo.GetUnicodeCategory(cp), cp))
                {
                    b.Append(c).Append(s[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                b.Append('\uFFFD');
                continue;
            }
            if (c is '\n' or '\r' or '\t')
            {
                b.Append(' ');
                continue;
            }
            if (!Drops(CharUnicodeInfo.GetUnicodeCategory(c), c))
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    private static bool IsClean(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c < 0x7F)
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                int cp = char.ConvertToUtf32(c, s[i + 1]);
                if (Drops(CharUnicodeInfo.GetUnicodeCategory(cp), cp))
                {
                    return false;
                }
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || Drops(CharUnicodeInfo.GetUnicodeCategory(c), c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Drops(UnicodeCategory category, int codePoint) => category switch
    {
        UnicodeCategory.Control => true,
        UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
        UnicodeCategory.Format => codePoint is not (0x200C or 0x200D),
        _ => false,
    };

    /// <summary>Characters (text elements) in <paramref name="s"/>.</summary>
    public static int Characters(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>Null when <paramref name="s"/> fits <paramref name="limit"/>; otherwise a sentence saying what is over it.</summary>
    public static string? Problem(string s, TextLimit limit)
    {
        int bytes = Encoding.UTF8.GetByteCount(s);
        int characters = Characters(s);
        if (characters <= limit.MaxCharacters && bytes <= limit.MaxBytes)
        {
            return null;
        }
        return characters > limit.MaxCharacters
            ? $"{Capital(limit.What)} may be at most {limit.MaxCharacters} characters long; this one has {characters}."
            : $"{Capital(limit.What)} may take at most {limit.MaxBytes} bytes; this one takes {bytes} (fewer characters fit when they are not Latin letters).";
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The longest start of <paramref name="s"/> that fits <paramref name="limit"/>, cut between characters (text elements).</summary>
    public static string Cut(string s, TextLimit limit)
    {
        if (s.Length <= limit.MaxCharacters && s.Length * 3 <= limit.MaxBytes)
        {
            return s;
        }
        if (Problem(s, limit) is null)
        {
            return s;
        }
        var e = StringInfo.GetTextElementEnumerator(s);
        int characters = 0;
        int bytes = 0;
        int end = 0;
        while (e.MoveNext())
        {
            string element = e.GetTextElement();
            int size = Encoding.UTF8.GetByteCount(element);
            if (characters + 1 > limit.MaxCharacters || bytes + size > limit.MaxBytes)
            {
                break;
            }
            characters++;
            bytes += size;
            end = e.ElementIndex + element.Length;
        }
        return s[..end];
    }

    /// <summary>A name as it is used: clean, without spaces at its ends, cut to <paramref name="limit"/>.</summary>
    public static string Name(string s, TextLimit limit) => Cut(Clean(s).Trim(), limit);
}
