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

    /// <summary>Tint of the control that shows its state through this graphic (white when none), always current.</summary>
    public Color StateTint => tintSource is { } control && control ? control.Colors.For(control.State) : Color.White;

    /// <summary>The control tinting this graphic.</summary>
    internal Selectable? tintSource;

    /// <summary>What the host draws with: <see cref="Color"/> × <see cref="StateTint"/>.</summary>
    public Color EffectiveColor => Color * StateTint;
}
