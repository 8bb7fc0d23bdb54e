namespace Korvane.Engine.Presentation;

/// <summary>
/// Base of everything the host draws in the world: sprites, world text and particles. A renderer is
/// in the <see cref="RenderQueue"/> while it is enabled on an active object and <see cref="Visible"/>.
/// Draw order: <see cref="SortingLayer"/> first, then <see cref="SortingOrder"/>, then the order in which
/// renderers became live (lower values are drawn first, so they end up behind).
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int registryIndex = -1;
    internal long sequence;

    /// <summary>Coarse draw layer: backgrounds below 0, the level at 0, characters and effects above.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Order inside the layer; higher is drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>False hides the renderer without disabling it (animations and effects keep running).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Tint multiplied into what is drawn; white draws the picture as it is.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>What kind of thing the host draws for this renderer.</summary>
    public abstract RenderItemKind Kind { get; }

    /// <summary>
    /// A box in world space that holds everything this renderer draws, used to skip what the camera
    /// cannot see; false when the renderer cannot tell (it is then never culled).
    /// </summary>
    public virtual bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <inheritdoc />
    protected sealed override void OnEnable()
    {
        var state = PresentationState.For(Context);
        sequence = state.NextSequence++;
        registryIndex = state.Renderers.Count;
        state.Renderers.Add(this);
        OnRendererEnabled();
    }

    /// <inheritdoc />
    protected sealed override void OnDisable()
    {
        var list = PresentationState.For(Context).Renderers;
        int i = registryIndex;
        if (i >= 0 && i < list.Count && ReferenceEquals(list[i], this))
        {
            // Swap-remove keeps removal O(1); draw order never depends on list order (it is sorted).
            int last = list.Count - 1;
            list[i] = list[last];
            list[i].registryIndex = i;
            list.RemoveAt(last);
        }

        registryIndex = -1;
        OnRendererDisabled();
    }

    /// <summary>Called when the renderer becomes live (after it joined the render queue).</summary>
    protected virtual void OnRendererEnabled()
    {
    }

    /// <summary>Called when the renderer stops being live.</summary>
    protected virtual void OnRendererDisabled()
    {
    }
}
