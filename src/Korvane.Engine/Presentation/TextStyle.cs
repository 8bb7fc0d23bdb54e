using System.Numerics;

namespace Korvane.Engine.Presentation;

/// <summary>
/// How text looks apart from its colour runs: size, placement, and outline and shadow hints that the
/// host honours as well as its font renderer allows.
/// </summary>
public sealed class TextStyle
{
    /// <summary>Line height: pixels of the reference resolution for UI labels, world units for world text.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the text sits.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Outline colour; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in the same units as <see cref="FontSize"/>.</summary>
    public float OutlineWidth { get; set; } = 1f;

    /// <summary>Shadow colour; transparent (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset (x right, y down for UI, y up for world text).</summary>
    public Vector2 ShadowOffset { get; set; } = new(1f, 1f);

    /// <summary>Wrap lines at the box's width (UI labels only).</summary>
    public bool WordWrap { get; set; }

    /// <summary>Heavier weight, when the font family has one.</summary>
    public bool Bold { get; set; }
}
