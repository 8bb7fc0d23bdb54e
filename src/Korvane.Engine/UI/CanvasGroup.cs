namespace Korvane.Engine.UI;

/// <summary>
/// Settings for a whole subtree of the UI: fade it (<see cref="Alpha"/>, multiplied down the tree),
/// switch its controls off (<see cref="Interactable"/>) or let pointers pass through it
/// (<see cref="BlocksRaycasts"/>). Put it on a panel to fade or freeze the panel with everything in it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no control in the subtree reacts (they look disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through the subtree to what is under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Combined settings of the enabled groups on <paramref name="element"/>'s object and its parents.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(Component element)
    {
        float a = 1f;
        bool interactable = true, blocks = true;
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group && group.IsActiveAndEnabled)
            {
                a *= group.alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }

        return (a, interactable, blocks);
    }
}
