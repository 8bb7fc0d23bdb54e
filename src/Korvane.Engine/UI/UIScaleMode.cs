namespace Korvane.Engine.UI;

/// <summary>How a canvas maps its units to window pixels.</summary>
public enum UIScaleMode
{
    /// <summary>One canvas unit is one pixel whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The reference resolution fits the window: the scale blends the width and height ratios by
    /// <see cref="UICanvas.MatchWidthOrHeight"/> (0 follows the width, 1 the height), so layouts made for
    /// 1280x720 keep their proportions at any aspect and anchored corners stay in the corners.
    /// </summary>
    ScaleWithScreenSize,
}
