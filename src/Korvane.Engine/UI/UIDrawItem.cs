namespace Korvane.Engine.UI;

/// <summary>
/// One element to draw: its window rectangle and the rectangle it must be clipped to (scroll views).
/// The element's type says what to draw (<see cref="Panel"/>, <see cref="Label"/>, <see cref="Image"/>,
/// <see cref="TextInput"/>, <see cref="Slider"/>, ...); a plain <see cref="UIElement"/> draws nothing.
/// </summary>
/// <param name="Element">The element.</param>
/// <param name="Rect">Where, in window pixels (top-left origin).</param>
/// <param name="Clip">The visible part of the window for this element, in window pixels.</param>
/// <param name="Alpha">Opacity from the <see cref="CanvasGroup"/>s above it, to multiply into the element's colours.</param>
public readonly record struct UIDrawItem(UIElement Element, ScreenRect Rect, ScreenRect Clip, float Alpha = 1f);
