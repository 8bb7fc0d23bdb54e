using Korvane.Engine.Assets;

namespace Korvane.Engine.UI;

/// <summary>
/// A picture in the UI (or a flat colour without one), optionally partly filled: health bars, cooldown
/// rings, icons. The host draws <see cref="Sprite"/> tinted by <see cref="UIGraphic.EffectiveColor"/>,
/// keeping the part given by <see cref="FillMethod"/> and <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : UIGraphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a flat rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the picture's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>How a partial fill is drawn.</summary>
    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    /// <summary>Which end the fill starts from: 0 left or bottom, 1 right or top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown, 0..1 (values outside are clamped; not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// For horizontal and vertical fills, the part of the rectangle to draw as fractions (x, y, width,
    /// height from the bottom-left); the whole rectangle for other methods.
    /// </summary>
    public (float X, float Y, float Width, float Height) FilledFraction => FillMethod switch
    {
        ImageFillMethod.Horizontal => FillOrigin == 0 ? (0f, 0f, fillAmount, 1f) : (1f - fillAmount, 0f, fillAmount, 1f),
        ImageFillMethod.Vertical => FillOrigin == 0 ? (0f, 0f, 1f, fillAmount) : (0f, 1f - fillAmount, 1f, fillAmount),
        _ => (0f, 0f, 1f, 1f),
    };
}
