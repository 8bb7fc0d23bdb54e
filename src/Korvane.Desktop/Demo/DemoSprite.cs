using System.Numerics;
using Korvane.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Demo;

/// <summary>
/// What the demo draws for an object: a sprite of the atlas (or a plain disc), tinted, in a sorting
/// order, optionally stretched to a size in world units.
/// </summary>
public sealed class DemoSprite : Component
{
    /// <summary>Name that draws a plain disc instead of an atlas sprite.</summary>
    public const string Disc = "builtin.disc";

    /// <summary>Sprite name in the atlas, or <see cref="Disc"/>.</summary>
    public string Sprite { get; set; } = "";

    /// <summary>Tint, straight alpha.</summary>
    public Color Colour { get; set; } = Color.White;

    /// <summary>Draw order; higher is in front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size to stretch to, in world units; null for the sprite's own size.</summary>
    public Vector2? Size { get; set; }
}
