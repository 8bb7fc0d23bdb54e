using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Lobby;

/// <summary>
/// Places the two cards of a custom-game screen for the window's shape: side by side on a wide canvas
/// (the first one <see cref="FirstWidth"/> wide), one above the other on a narrow one (a phone held
/// upright), where the first takes <see cref="FirstShareNarrow"/> of the height. The canvas keeps its
/// height of 720 units, so only its width tells the shapes apart.
/// </summary>
public sealed class CustomGameLayout : Behaviour
{
    /// <summary>Canvas widths below this stack the cards.</summary>
    public const float NarrowBelow = 900f;

    /// <summary>Space around and between the cards, canvas units.</summary>
    public const float Margin = 20f;

    /// <summary>The left (wide) or upper (narrow) card.</summary>
    public UIElement? First;

    /// <summary>The right (wide) or lower (narrow) card.</summary>
    public UIElement? Second;

    /// <summary>Width of <see cref="First"/> side by side; a negative value gives it the rest beside <see cref="Second"/> of that width instead.</summary>
    public float FirstWidth = 460f;

    /// <summary>Share of the height <see cref="First"/> takes when stacked.</summary>
    public float FirstShareNarrow = 0.55f;

    /// <summary>Space kept free at the top for the screen's title bar.</summary>
    public float Top = 92f;

    /// <summary>Raised after each placement with whether the cards are stacked, for the screen's own adjustments.</summary>
    public readonly CallbackList<bool> OnLayout = new();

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
        if (canvas is null || First is null || Second is null)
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
        float height = size.Y - Top - Margin;
        if (Narrow)
        {
            float width = size.X - (2 * Margin);
            float upper = MathF.Round((height - Margin) * FirstShareNarrow);
            float lower = height - Margin - upper;
            Put(First, Margin, Margin + lower + Margin, width, upper);
            Put(Second, Margin, Margin, width, lower);
        }
        else
        {
            float inner = size.X - (3 * Margin);
            float a = FirstWidth >= 0 ? FirstWidth : inner + FirstWidth;
            Put(First, Margin, Margin, a, height);
            Put(Second, (2 * Margin) + a, Margin, inner - a, height);
        }

        OnLayout.Raise(Narrow);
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
