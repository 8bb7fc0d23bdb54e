using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Base of the layouts that place the shown child elements of their object (stacks, rows, grids). A
/// layout is redone lazily when children come, go or change size, at once on <see cref="RefreshLayout"/>,
/// and when the layout itself is enabled (switching it off and on forces a layout). With
/// <see cref="FitContent"/> the element's height follows what it holds (scroll content).
/// </summary>
/// <remarks>Children are placed, not asked: a layout overwrites their anchors, pivot, position and size.</remarks>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<UIElement> scratch = new();
    private bool dirty = true;
    private bool arranging;

    /// <summary>Space between children, canvas units.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>Inner margins.</summary>
    public Padding Padding { get; set; }

    /// <summary>Resize this element's height to its content (when its vertical anchors meet).</summary>
    public bool FitContent { get; set; }

    /// <summary>Height of the content with padding, canvas units (after the last layout).</summary>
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
            for (int i = scratch.Count - 1; i >= 0; i--)
            {
                if (!scratch[i].IsVisible)
                {
                    scratch.RemoveAt(i);
                }
            }

            var rect = element.LayoutRect;
            ContentHeight = Arrange(scratch, rect.Width, rect.Height);
            if (FitContent && element.AnchorMax.Y == element.AnchorMin.Y && element.SizeDelta.Y != ContentHeight)
            {
                element.Place(element.AnchorMin, element.AnchorMax, element.Pivot, element.AnchoredPosition, new Vector2(element.SizeDelta.X, ContentHeight));
            }
        }
        finally
        {
            arranging = false;
            scratch.Clear();
        }
    }

    /// <summary>
    /// Places <paramref name="children"/> (the shown ones, in order) inside a rectangle of
    /// <paramref name="width"/> × <paramref name="height"/>; returns the height the content takes with padding.
    /// </summary>
    protected abstract float Arrange(IReadOnlyList<UIElement> children, float width, float height);

    /// <summary>Places a child with its top-left corner at (<paramref name="x"/>, -<paramref name="y"/>) from the parent's top-left.</summary>
    protected static void PlaceTopLeft(UIElement child, float x, float y, Vector2 size) =>
        child.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), size);

    /// <summary>Places a child across the parent's width (less the side padding), its top <paramref name="y"/> below the parent's top.</summary>
    protected void PlaceAcross(UIElement child, float y, float height)
    {
        var pad = Padding;
        child.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
            new Vector2((pad.Left - pad.Right) * 0.5f, -y), new Vector2(-(pad.Left + pad.Right), height));
    }

    /// <inheritdoc />
    protected override void OnEnable() => RefreshLayout();
}
