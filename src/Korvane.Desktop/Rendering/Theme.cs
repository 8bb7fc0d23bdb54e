using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The one look of the interface, in the menus and in the match alike: dark translucent panels, one
/// accent colour, high-contrast text and buttons large enough for a thumb.
/// </summary>
public static class Theme
{
    /// <summary>Panel fill: near-black blue, three quarters opaque (premultiplied).</summary>
    public static readonly Color Panel = Premultiply(new Color(14, 18, 32), 0.78f);

    /// <summary>Panel edge.</summary>
    public static readonly Color PanelEdge = Premultiply(new Color(255, 255, 255), 0.10f);

    /// <summary>The accent: warm amber, for the button in focus, fills, the caret and the selection.</summary>
    public static readonly Color Accent = new(255, 176, 46);

    /// <summary>The accent while pressed.</summary>
    public static readonly Color AccentPressed = new(214, 136, 22);

    /// <summary>Button face at rest.</summary>
    public static readonly Color Button = new(44, 52, 78);

    /// <summary>Button face under the pointer.</summary>
    public static readonly Color ButtonHover = new(62, 72, 106);

    /// <summary>Button face when it cannot be used.</summary>
    public static readonly Color ButtonDisabled = new(34, 38, 52);

    /// <summary>Text on panels and buttons.</summary>
    public static readonly Color Text = new(245, 246, 250);

    /// <summary>Secondary text, hints and disabled labels.</summary>
    public static readonly Color TextDim = new(150, 158, 180);

    /// <summary>Text on the accent colour.</summary>
    public static readonly Color TextOnAccent = new(24, 20, 16);

    /// <summary>Track of sliders, scroll bars and empty fills.</summary>
    public static readonly Color Track = new(28, 32, 48);

    /// <summary>Fill of text fields.</summary>
    public static readonly Color Field = new(10, 12, 22);

    /// <summary>Outline drawn behind world text, so it reads on any background.</summary>
    public static readonly Color TextOutline = new(10, 10, 16);

    /// <summary>Corner radius of panels and buttons, in pixels at 720 lines.</summary>
    public const int CornerRadius = 10;

    /// <summary>Text size of body text at 720 lines, in pixels.</summary>
    public const float BodySize = 26f;

    /// <summary>Premultiplies <paramref name="colour"/> by <paramref name="alpha"/>, as the batches' blend state expects.</summary>
    public static Color Premultiply(Color colour, float alpha) =>
        new((byte)(colour.R * alpha), (byte)(colour.G * alpha), (byte)(colour.B * alpha), (byte)(255 * alpha));
}
