using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The colours the host itself paints with, in the interface's one theme: a single warm accent for what
/// is live (the focused field's underline and caret, scroll bars, a button under the pointer), dark
/// faces and tracks, high-contrast text. Panels and buttons normally come from the theme's sprites;
/// these stand in where a sprite is missing.
/// </summary>
public static class Theme
{
    /// <summary>The accent: warm amber.</summary>
    public static readonly Color Accent = new(255, 176, 46);

    /// <summary>The accent while pressed.</summary>
    public static readonly Color AccentPressed = new(214, 136, 22);

    /// <summary>Button face at rest, when the theme's button sprite is missing.</summary>
    public static readonly Color Button = new(44, 52, 78);

    /// <summary>Button face when it cannot be used, when the theme's sprite is missing.</summary>
    public static readonly Color ButtonDisabled = new(34, 38, 52);

    /// <summary>Text typed into fields.</summary>
    public static readonly Color Text = new(245, 246, 250);

    /// <summary>Placeholder text of empty fields.</summary>
    public static readonly Color TextDim = new(150, 158, 180);

    /// <summary>Track of scroll bars.</summary>
    public static readonly Color Track = new(28, 32, 48);

    /// <summary>Corner radius of plain rounded shapes, in pixels.</summary>
    public const int CornerRadius = 10;
}
