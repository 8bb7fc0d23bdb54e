using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Lobby;

/// <summary>
/// Places the two cards of a custom-game screen for the window's shape: side by side on a wide canvas
/// (the first one <see cref="firstWidth"/> wide), one above the other on a narrow one (a phone held
/// upright), where the first takes <see cref="firstShareNarrow"/> of the height. The canvas keeps its
/// height of 720 units, so only its width tells the shapes apart.
/// </summary>
public sealed class CustomGameLayout : Behaviour
{
    /// <summary>Canvas widths below this stack the cards.</summary>
    public const float NarrowBelow = 900f;

    /// <summary>Space around and between the cards, canvas units.</summary>
    public const float Margin = 20f;

    /// <summary>The left (wide) or upper (narrow) card.</summary>
    public UIElement? first;

    /// <summary>The right (wide) or lower (narrow) card.</summary>
    public UIElement? second;

    /// <summary>Width of <see cref="first"/> side by side; a negative value gives it the rest beside <see cref="second"/> of that width instead.</summary>
    public float firstWidth = 460f;

    /// <summary>Share of the height <see cref="first"/> takes when stacked.</summary>
    public float firstShareNarrow = 0.55f;

    /// <summary>Space kept free at the top for the screen's title bar.</summary>
    public float top = 92f;

    /// <summary>Raised after each placement with whether the cards are stacked, for the screen's own adjustments.</summary>
    public readonly CallbackList<bool> onLayout = new();

    private float laidOutFor = -1f;

    /// <summary>True while the cards are stacked.</summary>
    public bool Narrow { get; private set; }

    /// <inheritdoc />
    protected override void LateUpdate() => Apply(force: false);

    /// <inheritdoc />
    protected override void OnEnable() => Apply(force: true);

    /// <summary>Places the cards now for the canvas's current width.</summary>
    public void Apply(bool force)
    {
        var canvas = GetComponent<UIElement>()?.Canvas;
        if (canvas is null || first is null || second is null)
        {
            return;
        }

        var size = canvas.Size;
        if (!force && size.X == laidOutFor)
        {
            return;
        }

        laidOutFor = size.X;
        Narrow = size.X < NarrowBelow;
        float height = size.Y - top - Margin;
        if (Narrow)
        {
            float width = size.X - (2 * Margin);
            float upper = MathF.Round((height - Margin) * firstShareNarrow);
            float lower = height - Margin - upper;
            Put(first, Margin, Margin + lower + Margin, width, upper);
            Put(second, Margin, Margin, width, lower);
        }
        else
        {
            float inner = size.X - (3 * Margin);
            float a = firstWidth >= 0 ? firstWidth : inner + firstWidth;
            Put(first, Margin, Margin, a, height);
            Put(second, (2 * Margin) + a, Margin, inner - a, height);
        }

        onLayout.Raise(Narrow);
    }

    private static void Put(UIElement card, float x, float y, float width, float height)
    {
        card.AnchorMin = Vector2.Zero;
        card.AnchorMax = Vector2.Zero;
        card.Pivot = Vector2.Zero;
        card.AnchoredPosition = new Vector2(x, y);
        card.SizeDelta = new Vector2(width, height);
    }
}
