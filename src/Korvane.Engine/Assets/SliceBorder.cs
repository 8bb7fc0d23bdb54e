namespace Korvane.Engine.Assets;

/// <summary>
/// Border widths in pixels of a nine-slice sprite: the corners keep their size and the edges and centre
/// stretch, so one small picture frames a panel or a platform of any size.
/// </summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom);
