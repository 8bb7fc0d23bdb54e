using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// A vertically scrolling list: the element of this object is the viewport (it clips), and
/// <see cref="Content"/>, a child element with a <see cref="LayoutGroup"/> (a vertical one unless given), holds the items as its
/// children. Dragging or the mouse wheel scrolls; <see cref="ScrollOffset"/> is how far the content is
/// moved up, 0 showing the top.
/// </summary>
/// <remarks>
/// Items are ordinary child objects of <see cref="Content"/> (clone row templates under it, destroy them
/// to remove); <see cref="RefreshLayout"/> lays them out at once, so rows added this frame have their
/// places this frame. With <see cref="FollowEnd"/>, a list scrolled to the bottom stays at the bottom as
/// items arrive (a chat log).
/// </remarks>
public sealed class ScrollList : Behaviour, IDragHandler, IScrollHandler
{
    private UIElement? content;
    private float offset;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>Keep the end in view when the list was at its end before new items came.</summary>
    public bool FollowEnd { get; set; }

    /// <summary>The element that holds the items; created (stretched across the top) when first needed.</summary>
    public UIElement Content
    {
        get
        {
            if (content is null || !content)
            {
                var go = new GameObject("Content");
                go.Transform.SetParent(Transform, worldPositionStays: false);
                content = go.AddComponent<UIElement>();
                content.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
                go.AddComponent<VerticalLayout>().FitContent = true;
            }

            return content;
        }

        set
        {
            content = value;
            if (value is not null && value.GetComponent<LayoutGroup>() is null)
            {
                value.GameObject.AddComponent<VerticalLayout>().FitContent = true;
            }
        }
    }

    /// <summary>The layout of <see cref="Content"/>: a <see cref="VerticalLayout"/> unless the content came with another (a <see cref="GridLayout"/> of slots).</summary>
    public LayoutGroup Layout => Content.GetComponent<LayoutGroup>()!;

    /// <summary>How far the content is scrolled up, 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollOffset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxScroll);
            ApplyOffset();
        }
    }

    /// <summary>Height of the items with the layout's padding.</summary>
    public float ContentHeight
    {
        get
        {
            Layout.EnsureLayout();
            return Layout.ContentHeight;
        }
    }

    /// <summary>Visible height.</summary>
    public float ViewportHeight => GetComponent<UIElement>()?.LayoutRect.Height ?? 0f;

    /// <summary>Largest scroll offset (0 when everything fits).</summary>
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>The item objects, in order.</summary>
    public void GetItems(List<UIElement> into) => Content.GetChildren(into);

    /// <summary>Lays the items out now (after adding or removing rows) and keeps the scroll offset in range.</summary>
    public void RefreshLayout()
    {
        // "At the end" as the list was last laid out, before the new rows count.
        bool atEnd = offset >= MathF.Max(0f, Layout.ContentHeight - ViewportHeight) - 0.5f;
        Layout.RefreshLayout();
        offset = FollowEnd && atEnd ? MaxScroll : Math.Clamp(offset, 0f, MaxScroll);
        ApplyOffset();
    }

    /// <summary>Shows the first items.</summary>
    public void ScrollToTop() => ScrollOffset = 0f;

    /// <summary>Shows the last items.</summary>
    public void ScrollToBottom() => ScrollOffset = MaxScroll;

    /// <summary>Scrolls as little as needed for <paramref name="element"/> (an item or inside one) to show whole, when it is in this list.</summary>
    public void Reveal(UIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var view = GetComponent<UIElement>();
        if (view is null)
        {
            return;
        }

        var v = view.Rect;
        var r = element.Rect;
        if (r.Height > v.Height || (r.Y >= v.Y && r.Y + r.Height <= v.Y + v.Height))
        {
            return;
        }

        // The content moves up as the offset grows: an item below the view needs a larger offset.
        float scale = view.ScaleInCanvas is var k and > 0 ? k : 1f;
        ScrollOffset = r.Y < v.Y ? offset + ((v.Y - r.Y) / scale) : offset - ((r.Y + r.Height - (v.Y + v.Height)) / scale);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        var canvas = GetComponent<UIElement>()?.Canvas;
        float k = canvas?.ScaleFactor ?? 1f;

        // Screen y grows downwards: dragging up (negative delta) scrolls further down the list.
        ScrollOffset = offset - (eventData.Delta.Y / k);
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => ScrollOffset = offset - (eventData.ScrollDelta * WheelStep);

    /// <inheritdoc />
    protected override void Awake()
    {
        var element = GetComponent<UIElement>() ?? GameObject.AddComponent<UIElement>();
        element.ClipChildren = true;
        element.RaycastTarget = true;
    }

    private void ApplyOffset()
    {
        var c = Content;
        c.Place(c.AnchorMin, c.AnchorMax, c.Pivot, new Vector2(c.AnchoredPosition.X, offset), c.SizeDelta);
    }
}
