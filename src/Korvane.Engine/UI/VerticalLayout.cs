using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Stacks the shown child elements of its object from the top down: each child spans the width (less
/// padding) and keeps its preferred height (<see cref="UIElement.PreferredSize"/>), with
/// <see cref="Spacing"/> between. With <see cref="FitContent"/> the element grows to hold them all
/// (scroll content). The layout is redone when children come, go or change size, or on
/// <see cref="RefreshLayout"/>; disabling and enabling the layout also forces it.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    private readonly List<UIElement> scratch = new();
    private bool dirty = true;
    private bool arranging;

    /// <summary>Space between children, canvas units.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>Inner margins: left, top, right, bottom.</summary>
    public (float Left, float Top, float Right, float Bottom) Padding { get; set; }

    /// <summary>Resize this element's height to the stacked children.</summary>
    public bool FitContent { get; set; }

    /// <summary>Height of the stacked children with padding, canvas units (after the last layout).</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Lays the children out now.</summary>
    public void RefreshLayout()
    {
        dirty = true;
        EnsureLayout();
    }

    internal void MarkDirty() => dirty = true;

    internal void EnsureLayout()
    {
        if (!dirty || arranging || !IsAttached || IsDestroyed)
        {
            return;
        }

        var element = GetComponent<UIElement>();
        if (element is null)
        {
            return;
        }

        arranging = true;
        try
        {
            dirty = false;
            element.GetChildren(scratch);
            var pad = Padding;
            float width = MathF.Max(0f, element.LayoutRect.Width - pad.Left - pad.Right);
            float y = pad.Top;
            bool first = true;
            foreach (var child in scratch)
            {
                if (!child.IsVisible)
                {
                    continue;
                }

                if (!first)
                {
                    y += Spacing;
                }

                first = false;
                float height = child.PreferredSize(width).Y;

                // Anchored to the top edge, stretched across: the child is placed, not asked.
                child.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
                    new Vector2((pad.Left - pad.Right) * 0.5f, -y), new Vector2(-(pad.Left + pad.Right), height));
                y += height;
            }

            ContentHeight = y + pad.Bottom;
            if (FitContent)
            {
                var size = element.SizeDelta;
                var anchorsSpan = element.AnchorMax.Y - element.AnchorMin.Y;
                if (anchorsSpan == 0f && size.Y != ContentHeight)
                {
                    element.Place(element.AnchorMin, element.AnchorMax, element.Pivot, element.AnchoredPosition, new Vector2(size.X, ContentHeight));
                }
            }
        }
        finally
        {
            arranging = false;
            scratch.Clear();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => RefreshLayout();
}
