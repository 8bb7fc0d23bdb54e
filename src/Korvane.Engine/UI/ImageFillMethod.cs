namespace Korvane.Engine.UI;

/// <summary>How an <see cref="Image"/> shows less than all of itself when its fill amount is below 1.</summary>
public enum ImageFillMethod
{
    /// <summary>Always whole.</summary>
    None,

    /// <summary>Cut from the side opposite <see cref="Image.FillOrigin"/>: a bar filling left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,

    /// <summary>A bar filling bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,

    /// <summary>A pie slice swept from the top, clockwise unless <see cref="Image.FillClockwise"/> is cleared (cooldown rings).</summary>
    Radial360,
}
