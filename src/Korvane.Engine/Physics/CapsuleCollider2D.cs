using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Korvane.Engine.Physics;

/// <summary>
/// A capsule filling <see cref="Size"/>: a rectangle with two half circles along <see cref="Direction"/>
/// (vertical unless set). When the long side is not longer than the short one it is a circle.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection2D direction = CapsuleDirection2D.Vertical;

    /// <summary>Width and height of the whole capsule in local units (0.5 × 1 unless set).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            Reshape();
        }
    }

    /// <summary>The long axis.</summary>
    public CapsuleDirection2D Direction
    {
        get => direction;
        set
        {
            direction = value;
            Reshape();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        var s = Vector2.Abs(size);
        bool vertical = direction == CapsuleDirection2D.Vertical;
        float across = vertical ? s.X : s.Y;
        float along = vertical ? s.Y : s.X;
        float r = across * 0.5f;
        var o = Offset;
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;

        // Circles are scaled by the axis across the capsule, which is what its width follows.
        float scale = (Vector2.TransformNormal(side, toBody)).Length();
        float half = MathF.Max(0, along * 0.5f - r);
        if (half <= 1e-4f)
        {
            ShapeBuilder.AddCircle(toBody, o, r, scale, into);
            return;
        }

        ShapeBuilder.AddCircle(toBody, o + axis * half, r, scale, into);
        ShapeBuilder.AddCircle(toBody, o - axis * half, r, scale, into);
        ShapeBuilder.AddPolygon(toBody, [o - side * r - axis * half, o + side * r - axis * half, o + side * r + axis * half, o - side * r + axis * half], into);
    }
}
