using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// A filled rectangle, the background of windows, bars and rows: <see cref="UIGraphic.Color"/> fill,
/// optionally a nine-slice <see cref="Background"/> sprite, rounded corners and an outline (hints the
/// host draws as well as it can).
/// </summary>
public sealed class Panel : UIGraphic
{
    /// <summary>Creates a panel with the game's default look: dark and translucent.</summary>
    public Panel() => Color = new Color(0.05f, 0.06f, 0.1f, 0.78f);

    /// <summary>A picture stretched over the panel (nine-sliced when it has slice borders); null fills with colour.</summary>
    public Sprite? Background { get; set; }

    /// <summary>Corner radius in canvas units (0 square).</summary>
    public float CornerRadius { get; set; } = 8f;

    /// <summary>Outline colour; transparent draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;
}
