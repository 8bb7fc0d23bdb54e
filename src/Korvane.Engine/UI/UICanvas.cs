using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// The root of a screen-space UI: it covers the whole window and maps canvas units to pixels by its
/// <see cref="ScaleMode"/>. Canvas units have y up, (0, 0) at the bottom-left of the window.
/// </summary>
/// <remarks>
/// The host draws each canvas (ascending <see cref="SortingOrder"/>, after the world) by walking its
/// elements with <see cref="CollectDrawList"/>; pointer input reaches the elements through
/// <see cref="UIInput"/>, which hit-tests canvases from the top one down.
/// </remarks>
public sealed class UICanvas : UIElement
{
    /// <summary>The layout size the UI is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>How canvas units map to window pixels.</summary>
    public UIScaleMode ScaleMode { get; set; } = UIScaleMode.ScaleWithScreenSize;

    /// <summary>With <see cref="UIScaleMode.ScaleWithScreenSize"/>: 0 follows the window's width, 1 its height, between blends.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw (and take pointers) in ascending order: higher is on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Window size in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var size = Context.Input.State.ScreenSize;
            return new Vector2(MathF.Max(1f, size.X), MathF.Max(1f, size.Y));
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float player = Math.Clamp(UISystem.For(Context).InterfaceScale, 0.5f, 2f);
            if (ScaleMode == UIScaleMode.ConstantPixelSize)
            {
                return player;
            }

            var screen = ScreenSize;
            var reference = ReferenceResolution;
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);

            // Blending in log space keeps the scale symmetric: twice as wide and half as tall gives 1.
            float logW = MathF.Log2(screen.X / MathF.Max(1f, reference.X));
            float logH = MathF.Log2(screen.Y / MathF.Max(1f, reference.Y));
            return MathF.Pow(2f, logW + ((logH - logW) * match)) * player;
        }
    }

    /// <summary>The canvas size in canvas units (the window size over <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = ScaleFactor;
        return new Vector2(canvas.X * k, ScreenSize.Y - (canvas.Y * k));
    }

    /// <summary>A canvas rectangle in window pixels.</summary>
    public ScreenRect CanvasToScreen(UIRect rect)
    {
        float k = ScaleFactor;
        return new ScreenRect(rect.X * k, ScreenSize.Y - (rect.YMax * k), rect.Width * k, rect.Height * k);
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = ScaleFactor;
        return new Vector2(screen.X / k, (ScreenSize.Y - screen.Y) / k);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the shown elements of this canvas in drawing
    /// order, parents before children, each with its window rectangle and the clip rectangle of its
    /// clipping parents. Reuse the list between frames: filling it then allocates nothing.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!IsVisible)
        {
            return;
        }

        var full = new UIRect(0, 0, Size.X, Size.Y);
        Collect(Transform, full, GroupAlpha(GameObject), into);
    }

    /// <summary>Every live canvas of <paramref name="context"/>, bottom to top, written into <paramref name="into"/> (cleared first).</summary>
    public static void GetAll(EngineContext context, List<UICanvas> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(PresentationState.For(context).Canvases);
        into.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    /// <inheritdoc />
    internal override UIRect LayoutRect
    {
        get
        {
            var size = Size;
            return new UIRect(0, 0, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    protected override void OnElementEnabled() => PresentationState.For(Context).Canvases.Add(this);

    /// <inheritdoc />
    protected override void OnElementDisabled() => PresentationState.For(Context).Canvases.Remove(this);

    private static float GroupAlpha(GameObject go) =>
        go.GetComponent<CanvasGroup>() is { } group && group.IsActiveAndEnabled ? group.Alpha : 1f;

    private void Collect(Transform t, UIRect clip, float alpha, List<UIDrawItem> into)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            var element = go.GetComponent<UIElement>();
            if (element is UICanvas)
            {
                // A canvas under another is a root of its own and is drawn in its own turn.
                continue;
            }

            var childClip = clip;
            float childAlpha = alpha * GroupAlpha(go);
            if (element is not null)
            {
                if (!element.Enabled)
                {
                    continue;
                }

                var rect = element.Rect;
                into.Add(new UIDrawItem(element, CanvasToScreen(rect), CanvasToScreen(clip), childAlpha));
                if (element.ClipChildren)
                {
                    childClip = clip.Intersect(rect);
                }
            }

            Collect(children[i], childClip, childAlpha, into);
        }
    }
}
