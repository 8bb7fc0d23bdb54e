using Korvane.Engine.Presentation;
namespace Korvane.Engine.UI;

/// <summary>Tints a control gives its graphic in each <see cref="SelectionState"/>.</summary>
/// <param name="Normal">At rest.</param>
/// <param name="Highlighted">Under the mouse.</param>
/// <param name="Pressed">Held down.</param>
/// <param name="Disabled">Not interactable.</param>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>The default tints: white, a little brighter under the mouse, darker when pressed, greyed and faded when disabled.</summary>
    public static ColorBlock Default => new(Color.White, new Color(1.15f, 1.15f, 1.15f), new Color(0.7f, 0.7f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0.5f));

    /// <summary>The tint of <paramref name="state"/>.</summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
