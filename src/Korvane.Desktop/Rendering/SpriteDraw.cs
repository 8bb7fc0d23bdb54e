using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>One sprite to draw in the world this frame.</summary>
public readonly record struct SpriteDraw
{
    /// <summary>The sheet.</summary>
    public required Texture2D Texture { get; init; }

    /// <summary>Rectangle in the sheet, in pixels.</summary>
    public required Rectangle Source { get; init; }

    /// <summary>Pivot, normalised, (0, 0) at the bottom-left.</summary>
    public Vector2 Pivot { get; init; }

    /// <summary>Sheet pixels per world unit (the sprite's natural size).</summary>
    public float PixelsPerUnit { get; init; }

    /// <summary>World position of the pivot.</summary>
    public System.Numerics.Vector2 Position { get; init; }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    /// <summary>World scale of the object; a negative component mirrors the sprite on that axis.</summary>
    public System.Numerics.Vector2 Scale { get; init; }

    /// <summary>Size in world units to stretch the sprite to, instead of its natural size.</summary>
    public System.Numerics.Vector2? Size { get; init; }

    /// <summary>Mirror left-right.</summary>
    public bool FlipX { get; init; }

    /// <summary>Mirror top-bottom.</summary>
    public bool FlipY { get; init; }

    /// <summary>Tint, straight alpha (white draws the sprite as it is).</summary>
    public Color Colour { get; init; }

    /// <summary>Draw order: lower first, so higher values are in front.</summary>
    public int SortingOrder { get; init; }
}
