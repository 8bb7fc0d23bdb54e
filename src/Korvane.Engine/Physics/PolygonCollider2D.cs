using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Korvane.Engine.Physics;

/// <summary>
/// A simple polygon (convex or not, either winding) given by its corner points in local space, for
/// level geometry. Concave outlines are split into convex pieces.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [];

    /// <summary>The corners, in order around the outline; at least three.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set
        {
            points = value?.ToArray() ?? [];
            Reshape();
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        if (points.Length < 3)
        {
            Context.Logger.Warning($"({Name}) a PolygonCollider2D needs at least three points; it has {points.Length}.");
            return;
        }

        var shifted = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            shifted[i] = points[i] + Offset;
        }

        ShapeBuilder.AddPolygon(toBody, shifted, into);
    }
}
