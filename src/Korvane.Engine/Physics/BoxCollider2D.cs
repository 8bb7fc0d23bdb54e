using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Korvane.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>, turning with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in local units (1 × 1 unless set).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            Reshape();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var o = Offset;
        ShapeBuilder.AddPolygon(toBody, [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)], into);
    }
}
