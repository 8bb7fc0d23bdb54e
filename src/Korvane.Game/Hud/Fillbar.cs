using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// A bar made of a row of cell images, each showing a full, half or empty sprite (character statistics
/// on the selection screen). Callers set <see cref="value"/> and <see cref="maxValue"/>; the bar redraws
/// itself when either changes.
/// </summary>
public sealed class Fillbar : Behaviour
{
    /// <summary>A cell is empty up to this much of it filled, and full from one minus this.</summary>
    public const float CellMargin = 0.1f;

    /// <summary>Value that fills the whole bar.</summary>
    public float maxValue = 100;

    /// <summary>Current value.</summary>
    public float value = 50;

    /// <summary>Value that empties the whole bar.</summary>
    public float minValue;

    /// <summary>Fill from the last image towards the first.</summary>
    public bool reverse;

    /// <summary>The cells, in order.</summary>
    public List<Image> images = new();

    /// <summary>Sprite of a full cell.</summary>
    public Sprite? filled;

    /// <summary>Sprite of a half cell.</summary>
    public Sprite? half;

    /// <summary>Sprite of an empty cell.</summary>
    public Sprite? empty;

    /// <summary><see cref="value"/> as last drawn.</summary>
    public float lastValue;

    /// <summary><see cref="maxValue"/> as last drawn.</summary>
    public float lastMaxValue;

    /// <summary>The value expressed in cells.</summary>
    public float finalValue;

    /// <summary>A redraw is pending.</summary>
    public bool refresh;

    /// <inheritdoc />
    protected override void Update()
    {
        int n = images.Count;
        finalValue = (value - minValue) / (maxValue - minValue) * n;
        if (value != lastValue)
        {
            lastValue = value;
            refresh = true;
        }

        if (maxValue != lastMaxValue)
        {
            lastMaxValue = maxValue;
            refresh = true;
        }

        if (!refresh)
        {
            return;
        }

        for (int i = 0; i < n; i++)
        {
            var image = images[reverse ? n - 1 - i : i];
            if (!image)
            {
                continue;
            }

            image.Sprite = finalValue <= i + CellMargin ? empty : finalValue >= i + 1 - CellMargin ? filled : half;
        }

        refresh = false;
    }
}
