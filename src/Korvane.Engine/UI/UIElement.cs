using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// A rectangle of a UI: the layout part of every UI object, placed in its parent element's rectangle by
/// anchors, pivot, position and size, in canvas units with y up (see <see cref="UICanvas"/>).
/// </summary>
/// <remarks>
/// <para>The tree is the object tree: an element's parent element is the nearest parent object with an
/// element, up to the canvas. An element is shown while it is enabled on an active object; deactivate
/// an object to hide it with everything under it.</para>
/// <para>Placement, as in most UI toolkits: <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are
/// fractions of the parent rectangle ((0, 0) bottom-left, (1, 1) top-right). Equal anchors pin the
/// element to a point of the parent (a corner, the centre) with a fixed <see cref="SizeDelta"/>; apart,
/// they stretch it, <see cref="SizeDelta"/> then adding to the stretched size. <see cref="Pivot"/> is the
/// element's own reference point (fractions of its rectangle); <see cref="AnchoredPosition"/> puts the
/// pivot relative to the anchor point.</para>
/// <para>The object's <see cref="Transform.LocalScale"/> scales the element and its children about its
/// pivot (a pulsing timer); its position and rotation are not used by UI layout.</para>
/// </remarks>
public class UIElement : Behaviour
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Transform? knownParent;

    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The element's reference point as fractions of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>Size added to the anchors' span (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>Whether the element can be hit by pointers (and so block what is under it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// Whether the element is a box of the layout that nothing else may cover: a HUD panel, a touch
    /// stick, a title (controls are boxes anyway). See <see cref="UILayoutCheck"/>.
    /// </summary>
    public bool LayoutBox { get; set; }

    /// <summary>
    /// Whether the element is placed each frame over something in the world (a name over a character):
    /// its place is the world's, not the layout's, so <see cref="UILayoutCheck"/> leaves its text out.
    /// </summary>
    public bool FollowsWorld { get; set; }

    /// <summary>Children are drawn and hit only inside this element's rectangle (scroll views).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The nearest parent element, or null for a canvas or an element outside any.</summary>
    public UIElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var element = t.GameObject.GetComponent<UIElement>();
                if (element is not null)
                {
                    return element;
                }
            }

            return null;
        }
    }

    /// <summary>The canvas the element belongs to, or null when it is not under one.</summary>
    public UICanvas? Canvas
    {
        get
        {
            for (UIElement? e = this; e is not null; e = e.ParentElement)
            {
                if (e is UICanvas canvas)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>True while the element is shown (enabled on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The element's rectangle in canvas units (y up), after layout and scaling.</summary>
    public UIRect Rect
    {
        get
        {
            var layout = LayoutRect;
            var map = ToCanvas();
            return UIRect.FromCorners(map.Apply(layout.Min), map.Apply(layout.Max));
        }
    }

    /// <summary>
    /// How much the element is drawn larger or smaller than laid out, by its own scale and its parents'
    /// (<see cref="Transform.LocalScale"/>, vertical part): text and borders are drawn that much larger.
    /// </summary>
    public float ScaleInCanvas
    {
        get
        {
            float scale = 1f;
            for (UIElement? e = this; e is not null and not UICanvas; e = e.ParentElement)
            {
                scale *= e.Transform.LocalScale.Y;
            }

            return scale;
        }
    }

    /// <summary>The element's rectangle in window pixels (top-left origin), what the host draws into.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var r = Rect;
            return canvas is null ? new ScreenRect(r.X, -r.YMax, r.Width, r.Height) : canvas.CanvasToScreen(r);
        }
    }

    /// <summary>
    /// Creates a child object named <paramref name="name"/> under this element with an element of type
    /// <typeparamref name="T"/> (a panel, a label, an image, a plain container), drawn after its siblings.
    /// </summary>
    public T AddChild<T>(string name) where T : UIElement, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Creates a child element as <see cref="AddChild{T}(string)"/> does, pinned by its bottom-left corner at
    /// <paramref name="at"/> from this element's bottom-left corner, <paramref name="size"/> in size.
    /// </summary>
    public T AddChild<T>(string name, Vector2 at, Vector2 size) where T : UIElement, new()
    {
        var child = AddChild<T>(name);
        child.SetAnchor(Vector2.Zero, at, size);
        return child;
    }

    /// <summary>The elements directly under this one, in drawing order (later ones on top).</summary>
    public void GetChildren(List<UIElement> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectChildElements(Transform, into);
    }

    /// <summary>Pins the element to a point of its parent: both anchors and the pivot at <paramref name="anchor"/>.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        LayoutChanged();
    }

    /// <summary>Stretches the element over its parent, keeping the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        LayoutChanged();
    }

    /// <summary>True when the window pixel <paramref name="screen"/> is inside the element (and inside every clipping parent).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            return false;
        }

        var p = canvas.ScreenToCanvas(screen);
        if (!Rect.Contains(p))
        {
            return false;
        }

        for (var e = ParentElement; e is not null; e = e.ParentElement)
        {
            if (e.ClipChildren && !e.Rect.Contains(p))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The window pixel <paramref name="screen"/> in the element's own units relative to its pivot
    /// (x right, y up, before its scale); true when the point lies inside the element.
    /// </summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas;
        if (canvas is null)
        {
            local = Vector2.Zero;
            return false;
        }

        var p = canvas.ScreenToCanvas(screen);
        var map = ToCanvas();
        var layout = LayoutRect;
        var inLayout = map.Invert(p);
        var pivotPoint = layout.Min + (layout.Size * pivot);
        local = inLayout - pivotPoint;
        return layout.Contains(inLayout);
    }

    /// <summary>Moves the element so that its pivot lands on window pixel <paramref name="screen"/> (labels that follow characters).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var canvas = Canvas;
        var parent = ParentElement;
        if (canvas is null || parent is null)
        {
            return;
        }

        var target = parent.ToCanvas().Invert(canvas.ScreenToCanvas(screen));
        var parentRect = parent.LayoutRect;
        var anchorPoint = parentRect.Min + (parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot));
        AnchoredPosition = target - anchorPoint;
    }

    /// <summary>Draws this element first among its siblings (behind them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Draws this element last among its siblings (on top of them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object to position <paramref name="index"/> among its parent's children (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return;
        }

        var list = parent.children;
        list.Remove(Transform);
        list.Insert(Math.Clamp(index, 0, list.Count), Transform);
        ParentLayoutChanged();
    }

    /// <summary>The position of the object among its parent's children.</summary>
    public int GetSiblingIndex() => Transform.Parent?.children.IndexOf(Transform) ?? 0;

    /// <summary>The size a layout group should give this element (its <see cref="SizeDelta"/> unless a subclass measures itself).</summary>
    public virtual Vector2 PreferredSize(float availableWidth) => sizeDelta;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        knownParent = Transform.Parent;
        ParentLayoutChanged();
        OnElementEnabled();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        ParentLayoutChanged();
        OnElementDisabled();
    }

    /// <summary>Engine hook: the object moved to another parent, so both the old and the new layouts change.</summary>
    internal override void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == knownParent)
        {
            return;
        }

        knownParent?.GameObject.GetComponent<LayoutGroup>()?.MarkDirty();
        knownParent = parent;
        ParentLayoutChanged();
    }

    /// <summary>Called when the element becomes shown.</summary>
    protected virtual void OnElementEnabled()
    {
    }

    /// <summary>Called when the element stops being shown.</summary>
    protected virtual void OnElementDisabled()
    {
    }

    /// <summary>Tells layout groups above that this element's size or presence changed.</summary>
    protected void ParentLayoutChanged()
    {
        if (Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is { } group)
        {
            group.MarkDirty();
        }
    }

    /// <summary>The rectangle from the anchors, before any scaling, in the parent's layout space.</summary>
    internal virtual UIRect LayoutRect
    {
        get
        {
            var parent = ParentElement;
            if (parent is null)
            {
                return new UIRect(anchoredPosition.X - (pivot.X * sizeDelta.X), anchoredPosition.Y - (pivot.Y * sizeDelta.Y), sizeDelta.X, sizeDelta.Y);
            }

            if (Transform.Parent?.GameObject.GetComponent<LayoutGroup>() is { } group)
            {
                group.EnsureLayout();
            }

            // A layout that fits its content sets this element's own height.
            if (GetComponent<LayoutGroup>() is { FitContent: true } own)
            {
                own.EnsureLayout();
            }

            var p = parent.LayoutRect;
            var min = p.Min + (p.Size * anchorMin);
            var max = p.Min + (p.Size * anchorMax);
            var size = (max - min) + sizeDelta;
            var pivotPos = Vector2.Lerp(min, max, pivot) + anchoredPosition;
            var origin = pivotPos - (size * pivot);
            return new UIRect(origin.X, origin.Y, size.X, size.Y);
        }
    }

    /// <summary>Maps points of this element's layout space (where its children are laid out) to canvas units.</summary>
    internal ScaleMap ToCanvas()
    {
        var parent = ParentElement;
        var parentMap = parent is null ? ScaleMap.Identity : parent.ToCanvas();
        if (this is UICanvas)
        {
            return parentMap;
        }

        var scale = Transform.LocalScale;
        if (scale == Vector2.One)
        {
            return parentMap;
        }

        var layout = LayoutRect;
        var pivotPoint = layout.Min + (layout.Size * pivot);
        return ScaleMap.Compose(ScaleMap.About(pivotPoint, scale), parentMap);
    }

    /// <summary>Sets a layout value without telling anyone (layout groups placing their children).</summary>
    internal void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
    }

    private static void CollectChildElements(Transform t, List<UIElement> into)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            var element = go.GetComponent<UIElement>();
            if (element is not null)
            {
                into.Add(element);
            }
            else
            {
                CollectChildElements(children[i], into);
            }
        }
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            LayoutChanged();
        }
    }

    private void LayoutChanged()
    {
        if (!IsAttached)
        {
            return;
        }

        ParentLayoutChanged();
        if (GetComponent<LayoutGroup>() is { } own)
        {
            own.MarkDirty();
        }
    }
}
