using System.Globalization;

namespace Korvane.Engine.Presentation;

/// <summary>
/// A colour as four floats, red, green, blue and alpha, each 0..1 (straight alpha). Values outside 0..1
/// are kept (they are useful as tints) and clamped only when converted to bytes.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(ColorJsonConverter))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Opaque red (1, 0, 0, 1).</summary>
    public static Color Red => new(1f, 0f, 0f);

    /// <summary>Opaque green (0, 1, 0, 1).</summary>
    public static Color Green => new(0f, 1f, 0f);

    /// <summary>Opaque blue (0, 0, 1, 1).</summary>
    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>Opaque yellow (1, 0.92, 0.016, 1), the warm yellow of the game's warnings.</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);

    /// <summary>Opaque cyan (0, 1, 1, 1).</summary>
    public static Color Cyan => new(0f, 1f, 1f);

    /// <summary>Opaque magenta (1, 0, 1, 1); also the colour of placeholder sprites.</summary>
    public static Color Magenta => new(1f, 0f, 1f);

    /// <summary>Opaque orange (1, 0.5, 0, 1).</summary>
    public static Color Orange => new(1f, 0.5f, 0f);

    /// <summary>Opaque mid grey (0.5, 0.5, 0.5, 1).</summary>
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>Opaque dark grey (0.1, 0.1, 0.1, 1).</summary>
    public static Color DarkGrey => new(0.1f, 0.1f, 0.1f);

    /// <summary>Opaque light grey (0.75, 0.75, 0.75, 1).</summary>
    public static Color LightGrey => new(0.75f, 0.75f, 0.75f);

    /// <summary>This colour with alpha replaced by <paramref name="alpha"/>.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Linear interpolation from <paramref name="a"/> to <paramref name="b"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Component-wise product (a tint).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A colour from bytes 0..255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Red as a byte 0..255 (clamped, rounded).</summary>
    public byte R8 => ToByte(R);

    /// <summary>Green as a byte 0..255.</summary>
    public byte G8 => ToByte(G);

    /// <summary>Blue as a byte 0..255.</summary>
    public byte B8 => ToByte(B);

    /// <summary>Alpha as a byte 0..255.</summary>
    public byte A8 => ToByte(A);

    /// <summary>"#RRGGBBAA" in upper-case hexadecimal, the form colour markup accepts.</summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}");

    /// <summary>
    /// Parses "#RRGGBB", "#RRGGBBAA" (the '#' optional) or a colour name ("red", "cyan", "darkgrey", ...,
    /// see <see cref="TryFromName"/>).
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.AsSpan().Trim();
        bool hashed = s[0] == '#';
        if (hashed)
        {
            s = s[1..];
        }

        if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (s.Length == 6)
            {
                v = (v << 8) | 0xFF;
            }

            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        return !hashed && TryFromName(s.ToString(), out color);
    }

    /// <summary>
    /// The named colours: white, black, clear, red, green, blue, yellow, cyan, magenta, orange, grey/gray,
    /// darkgrey/darkgray, lightgrey/lightgray (case-insensitive).
    /// </summary>
    public static bool TryFromName(string name, out Color color)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "clear": case "transparent": color = Clear; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "orange": color = Orange; return true;
            case "grey": case "gray": color = Grey; return true;
            case "darkgrey": case "darkgray": color = DarkGrey; return true;
            case "lightgrey": case "lightgray": color = LightGrey; return true;
            default: color = default; return false;
        }
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
