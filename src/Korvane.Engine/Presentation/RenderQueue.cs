namespace Korvane.Engine.Presentation;

/// <summary>
/// The world as the host draws it each frame: every visible renderer of the context's loaded scenes
/// (the active one and the objects kept across loads), culled against a camera and sorted back to front.
/// </summary>
/// <remarks>
/// One queue per host and context. <see cref="Collect"/> reuses its buffer, so after the first frames
/// (once the buffer has grown to the scene's size) filling and walking the queue allocates nothing.
/// Draw <see cref="Items"/> in order: later items cover earlier ones.
/// </remarks>
public sealed class RenderQueue
{
    // A cached delegate: sorting a span with it allocates nothing (an IComparer would be wrapped anew each call).
    private static readonly Comparison<RenderItem> Order = CompareItems;
    private RenderItem[] items = new RenderItem[256];
    private int count;

    /// <summary>Creates the queue of <paramref name="context"/>.</summary>
    public RenderQueue(EngineContext context)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    /// <summary>The context drawn.</summary>
    public EngineContext Context { get; }

    /// <summary>The items of the last <see cref="Collect"/>, back to front.</summary>
    public ReadOnlySpan<RenderItem> Items => items.AsSpan(0, count);

    /// <summary>Number of items of the last <see cref="Collect"/>.</summary>
    public int Count => count;

    /// <summary>
    /// Fills the queue with every visible renderer that <paramref name="camera"/> can see (every visible
    /// renderer when the camera is null), sorted by layer, order, then the order they became live.
    /// </summary>
    public void Collect(Camera2D? camera)
    {
        var renderers = PresentationState.For(Context).Renderers;
        if (items.Length < renderers.Count)
        {
            Array.Resize(ref items, Math.Max(renderers.Count, items.Length * 2));
        }

        bool cull = camera is not null && camera.IsActiveAndEnabled;
        var view = cull ? camera!.VisibleBounds : default;
        count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || r.IsDestroyed)
            {
                continue;
            }

            if (cull && r.TryGetWorldBounds(out var bounds) && !bounds.Intersects(view))
            {
                continue;
            }

            var t = r.Transform;
            var shift = t.DrawShift;
            var world = t.LocalToWorldMatrix;
            world.Translation += shift;
            items[count++] = new RenderItem(r, world, t.Position + shift, t.Rotation, t.LossyScale);
        }

        items.AsSpan(0, count).Sort(Order);
    }

    /// <summary>Forgets the items (so destroyed objects are not kept reachable between frames).</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    private static int CompareItems(RenderItem x, RenderItem y)
    {
        var a = x.Renderer;
        var b = y.Renderer;
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }
}
