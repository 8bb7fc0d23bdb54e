using Korvane.Engine.Presentation;
namespace Korvane.Engine.UI;

/// <summary>
/// An element that draws something: a colour set by gameplay, times a tint set by the control on the
/// same object (a button darkening while pressed). Graphics take pointers by default.
/// </summary>
public abstract class UIGraphic : UIElement
{
    /// <summary>Creates the graphic; it blocks pointers unless told otherwise.</summary>
    protected UIGraphic() => RaycastTarget = true;

    /// <summary>The colour (or tint of the picture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Tint applied by a control on the same object (white when none).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>What the host draws with: <see cref="Color"/> × <see cref="StateTint"/>.</summary>
    public Color EffectiveColor => Color * StateTint;
}
