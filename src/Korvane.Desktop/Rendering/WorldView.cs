using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// An orthographic view of the world onto the screen: world units with y up, centred on
/// <see cref="Center"/>, <see cref="HalfHeight"/> units from the middle to the top edge; screen pixels
/// with y down. The width follows the screen's aspect ratio.
/// </summary>
public readonly record struct WorldView(System.Numerics.Vector2 Center, float HalfHeight, Point Screen)
{
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Y / (2f * HalfHeight);

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => HalfHeight * Screen.X / Math.Max(1, Screen.Y);

    /// <summary>The screen point of world point <paramref name="world"/>.</summary>
    public Vector2 ToScreen(System.Numerics.Vector2 world) => new(
        (Screen.X / 2f) + ((world.X - Center.X) * PixelsPerUnit),
        (Screen.Y / 2f) - ((world.Y - Center.Y) * PixelsPerUnit));

    /// <summary>The world point under screen point <paramref name="screen"/>.</summary>
    public System.Numerics.Vector2 ToWorld(Vector2 screen) => new(
        Center.X + ((screen.X - (Screen.X / 2f)) / PixelsPerUnit),
        Center.Y - ((screen.Y - (Screen.Y / 2f)) / PixelsPerUnit));
}
