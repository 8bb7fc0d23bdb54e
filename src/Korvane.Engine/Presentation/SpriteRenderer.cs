using System.Numerics;
using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// Draws a <see cref="Assets.Sprite"/> with its pivot at the object's position, rotated and scaled by the
/// object's transform, flipped and tinted as set here.
/// </summary>
/// <remarks>
/// The host draws <see cref="Sprite"/>'s source rectangle of its sheet with the pivot at
/// <see cref="RenderItem.World"/>'s origin; flipping mirrors about the pivot. With
/// <see cref="DrawMode"/> Tiled or Sliced the picture covers <see cref="Size"/> world units instead of
/// the sprite's own size. A null sprite draws nothing; a placeholder sprite is drawn as a magenta box.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Mirror left to right (about the pivot).</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror top to bottom (about the pivot).</summary>
    public bool FlipY { get; set; }

    /// <summary>How the sprite covers its area.</summary>
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Area in world units covered in Tiled and Sliced modes (ignored in Simple mode).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The size drawn in world units before the object's scale: the sprite's own or <see cref="Size"/>.</summary>
    public Vector2 DrawnSize => DrawMode == SpriteDrawMode.Simple ? Sprite?.WorldSize ?? Vector2.Zero : Size;

    /// <inheritdoc />
    public override RenderItemKind Kind => RenderItemKind.Sprite;

    /// <summary>Sets <see cref="Sprite"/> from the context's catalogue by name (a placeholder when missing).</summary>
    public void SetSprite(string spriteName) => Sprite = AssetCatalog.For(Context).GetSprite(spriteName);

    /// <inheritdoc />
    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            bounds = default;
            return false;
        }

        // A circle around the pivot holding the whole picture whatever the rotation and flips.
        var size = DrawnSize;
        var pivot = sprite.Pivot;
        float rx = MathF.Max(pivot.X, 1 - pivot.X) * size.X;
        float ry = MathF.Max(pivot.Y, 1 - pivot.Y) * size.Y;
        var scale = Transform.LossyScale;
        float radius = MathF.Sqrt((rx * rx) + (ry * ry)) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var centre = Transform.Position;
        bounds = new Bounds(centre - new Vector2(radius), centre + new Vector2(radius));
        return true;
    }
}
