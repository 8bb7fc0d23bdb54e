using System.Numerics;

namespace Korvane.Hud;

/// <summary>
/// Places of the view the camera keeps the player's own character out of: the touch HUD's buttons and
/// sticks, in view fractions (−0.5 … 0.5 across and up from the middle). Kept in the client's services;
/// the touch layout writes it whenever it lays the HUD out.
/// </summary>
public sealed class HudKeepOut
{
    /// <summary>The places, each from its lower-left to its upper-right corner.</summary>
    public List<(Vector2 Min, Vector2 Max)> Places { get; } = new();
}
