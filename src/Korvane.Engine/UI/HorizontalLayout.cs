using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Lines the shown children up from left to right, each with its preferred width, as tall as the
/// element (less padding), <see cref="LayoutGroup.Spacing"/> apart: toolbars, stat rows, button strips.
/// </summary>
public sealed class HorizontalLayout : LayoutGroup
{
    /// <summary>Width of the row of children with padding (after the last layout).</summary>
    public float ContentWidth { get; private set; }

    /// <inheritdoc />
    protected override float Arrange(IReadOnlyList<UIElement> children, float width, float height)
    {
        var pad = Padding;
        float inner = MathF.Max(0f, height - pad.Top - pad.Bottom);
        float x = pad.Left;
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0)
            {
                x += Spacing;
            }

            float w = children[i].PreferredSize(width).X;
            PlaceTopLeft(children[i], x, pad.Top, new Vector2(w, inner));
            x += w;
        }

        ContentWidth = x + pad.Right;
        return height;
    }
}
