using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Puts the shown children in cells of <see cref="CellSize"/>, row by row from the top-left, as many
/// per row as fit the width (at least one): item grids such as the hat slots.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Size of one cell, canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Cells per row when positive; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>The number of columns used by the last layout.</summary>
    public int ColumnsUsed { get; private set; }

    /// <inheritdoc />
    protected override float Arrange(IReadOnlyList<UIElement> children, float width, float height)
    {
        var pad = Padding;
        var cell = CellSize;
        float inner = MathF.Max(0f, width - pad.Left - pad.Right);
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing) / MathF.Max(1f, cell.X + Spacing)));
        ColumnsUsed = columns;
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % columns, row = i / columns;
            PlaceTopLeft(children[i], pad.Left + (col * (cell.X + Spacing)), pad.Top + (row * (cell.Y + Spacing)), cell);
        }

        int rows = (children.Count + columns - 1) / columns;
        return pad.Top + pad.Bottom + (rows * cell.Y) + (Math.Max(0, rows - 1) * Spacing);
    }
}
