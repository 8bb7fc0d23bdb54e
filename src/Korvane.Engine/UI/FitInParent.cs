using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Shrinks its element, and everything in it, to fit inside its parent with a margin: a dialog laid out
/// for a landscape window then stays whole in a portrait or 4:3 one. The interface scales with the
/// window's height, so a narrow window is narrow in canvas units too; the element keeps its layout and
/// is drawn smaller about its pivot (never larger than laid out). Pointer hits follow the scale.
/// </summary>
public sealed class FitInParent : Behaviour
{
    /// <summary>Canvas units kept free between the element and each side of its parent.</summary>
    public float Margin { get; set; } = 12f;

    /// <summary>Whether the height counts as well as the width.</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>Lays the element out now (it also does so every frame, after everybody's updates).</summary>
    public void Fit()
    {
        var element = GetComponent<UIElement>();
        var parent = element?.ParentElement;
        if (element is null || parent is null)
        {
            return;
        }

        var own = element.LayoutRect.Size;
        var room = parent.LayoutRect.Size - new Vector2(2 * Margin);
        float scale = 1f;
        if (own.X > 0 && room.X > 0)
        {
            scale = MathF.Min(scale, room.X / own.X);
        }

        if (FitHeight && own.Y > 0 && room.Y > 0)
        {
            scale = MathF.Min(scale, room.Y / own.Y);
        }

        var wanted = new Vector2(scale, scale);
        if (Transform.LocalScale != wanted)
        {
            Transform.LocalScale = wanted;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Fit();

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();
}
