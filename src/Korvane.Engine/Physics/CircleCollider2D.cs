using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Korvane.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger scale axis scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in local units (0.5 unless set).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Reshape();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> into) =>
        ShapeBuilder.AddCircle(toBody, Offset, MathF.Abs(radius), ShapeBuilder.MaxScale(toBody), into);
}
