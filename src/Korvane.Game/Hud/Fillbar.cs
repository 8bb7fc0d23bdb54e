using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// A bar made of a row of cell images, each showing a full, half or empty sprite (character statistics
/// on the selection screen). Callers set <see cref="Value"/> and <see cref="MaxValue"/>; the bar redraws
/// itself when either changes.
/// </summary>
public sealed class Fillbar : Behaviour
{
    /// <summary>A cell is empty up to this much of it filled, and full from one minus this.</summary>
    public const float CellMargin = 0.1f;

    /// <summary>Value that fills the whole bar.</summary>
    public float MaxValue = 100;

    /// <summary>Current value.</summary>
    public float Value = 50;

    /// <summary>Value that empties the whole bar.</summary>
    public float MinValue;

    /// <summary>Fill from the last image towards the first.</summary>
    public bool Reverse;

    /// <summary>The cells, in order.</summary>
    public List<Image> Images = new();

    /// <summary>Sprite of a full cell.</summary>
    public Sprite? Filled;

    /// <summary>Sprite of a half cell.</summary>
    public Sprite? Half;

    /// <summary>Sprite of an empty cell.</summary>
    public Sprite? Empty;

    /// <summary><see cref="Value"/> as last drawn.</summary>
    public float LastValue;

    /// <summary><see cref="MaxValue"/> as last drawn.</summary>
    public float LastMaxValue;

    /// <summary>The value expressed in cells.</summary>
    public float FinalValue;

    /// <summary>A redraw is pending.</summary>
    public bool Refresh;

    /// <inheritdoc />
    protected override void Update()
    {
        int n = Images.Count;
        FinalValue = (Value - MinValue) / (MaxValue - MinValue) * n;
        if (Value != LastValue)
        {
            LastValue = Value;
            Refresh = true;
        }

        if (MaxValue != LastMaxValue)
        {
            LastMaxValue = MaxValue;
            Refresh = true;
        }

        if (!Refresh)
        {
            return;
        }

        for (int i = 0; i < n; i++)
        {
            var image = Images[Reverse ? n - 1 - i : i];
            if (!image)
            {
                continue;
            }

            image.Sprite = FinalValue <= i + CellMargin ? Empty : FinalValue >= i + 1 - CellMargin ? Filled : Half;
        }

        Refresh = false;
    }
}
