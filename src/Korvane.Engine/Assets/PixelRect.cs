namespace Korvane.Engine.Assets;

/// <summary>A rectangle in whole pixels of an image, measured from the image's top-left corner (y down).</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
