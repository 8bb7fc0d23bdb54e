namespace Korvane.Engine.UI;

/// <summary>A rectangle in window pixels, origin top-left, y down, as the host draws.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the pixel point is inside or on the edge.</summary>
    public bool Contains(System.Numerics.Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
