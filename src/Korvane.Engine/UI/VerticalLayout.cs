namespace Korvane.Engine.UI;

/// <summary>
/// Stacks the shown children from the top down: each spans the width (less padding) and keeps its
/// preferred height (<see cref="UIElement.PreferredSize"/>), <see cref="LayoutGroup.Spacing"/> apart.
/// The layout of lists, logs and menus.
/// </summary>
public sealed class VerticalLayout : LayoutGroup
{
    /// <inheritdoc />
    protected override float Arrange(IReadOnlyList<UIElement> children, float width, float height)
    {
        var pad = Padding;
        float inner = MathF.Max(0f, width - pad.Left - pad.Right);
        float y = pad.Top;
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0)
            {
                y += Spacing;
            }

            float h = children[i].PreferredSize(inner).Y;
            PlaceAcross(children[i], y, h);
            y += h;
        }

        return y + pad.Bottom;
    }
}
