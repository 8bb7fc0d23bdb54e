/*
 * Turns outline points into body-space collision shapes and appends them to the caller's list.
 * Polygons are cut up where needed, so one outline can yield none, one or several shapes. Existing
 * shapes can be updated in place instead: SameKind tells whether a shape can be reused, then
 * CopyInto writes only real differences and reports whether it changed anything. No state is kept
 * between calls.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Korvane.Engine.Physics;

/// <summary>Turns local outlines into Aether shapes in body space.</summary>
internal static class ShapeBuilder
{
    private const float Density = 1f;

    /// <summary>True when <paramref name="a"/> can be turned into <paramref name="b"/> in place (same kind, same vertex count).</summary>
    public static bool SameKind(Shape a, Shape b) => (a, b) switch
    {
        (CircleShape, CircleShape) => true,
        (PolygonShape pa, PolygonShape pb) => pa.Vertices.Count == pb.Vertices.Count,
        _ => false,
    };

    /// <summary>Makes <paramref name="target"/> the shape of <paramref name="source"/>; returns false when it already was.</summary>
    public static bool CopyInto(Shape source, Shape target)
    {
        // Corner distances are compared squared, so points 0.00005 apart count as equal and the
        // target is left untouched.
        const float Epsilon = 1e-4f;
        switch ((source, target))
        {
            case (CircleShape s, CircleShape t):
                if (MathF.Abs(s.Radius - t.Radius) <= Epsilon && (s.Position - t.Position).LengthSquared() <= Epsilon * Epsilon)
                {
                    return false;
                }

                t.Radius = s.Radius;
                t.Position = s.Position;
                return true;
            // Relies on SameKind having passed: only source corners are looked up in the target,
            // so a triangle built from three corners of a square target would otherwise count as
            // unchanged.
            case (PolygonShape s, PolygonShape t):
                // The same corners in another order (a mirrored box) are the same polygon.
                bool same = true;
                foreach (var v in s.Vertices)
                {
                    bool found = false;
                    foreach (var w in t.Vertices)
                    {
                        if ((v - w).LengthSquared() <= Epsilon * Epsilon)
                        {
                            found = true;
                            break;
                        }
                    }

                    if (!found)
                    {
                        same = false;
                        break;
                    }
                }

                if (same)
                {
                    return false;
                }

                // Copying the list keeps later edits of the source's vertices out of the target.
                t.Vertices = new Vertices(s.Vertices);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The largest stretch of a unit length under <paramref name="m"/>.</summary>
    public static float MaxScale(in Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());

    /// <summary>
    /// The centre goes through the matrix but the radius only through scale, as a circle shape
    /// cannot hold an ellipse. Radius 0.5 with scale 2 gives 1; a result of 0.0001 or less adds
    /// nothing.
    /// </summary>
    public static void AddCircle(in Matrix3x2 toBody, Vector2 center, float radius, float scale, List<Shape> into)
    {
        float r = radius * scale;
        if (r <= 1e-4f)
        {
            return;
        }

        into.Add(new CircleShape(r, Density) { Position = Vector2.Transform(center, toBody).ToAether() });
    }

    /// <summary>Adds a polygon outline; concave or large outlines are split into convex pieces Aether accepts.</summary>
    public static void AddPolygon(in Matrix3x2 toBody, ReadOnlySpan<Vector2> outline, List<Shape> into)
    {
        var vertices = new Vertices(outline.Length);
        foreach (var p in outline)
        {
            vertices.Add(Vector2.Transform(p, toBody).ToAether());
        }

        // An outline flattened by the transform, such as a box scaled to zero on one axis, adds no
        // shape.
        if (vertices.GetArea() < 1e-6f)
        {
            return;
        }

        // A mirroring matrix reverses the winding, so the order is restored after the transform
        // and before the convexity test and the partition.
        vertices.ForceCounterClockWise();
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            into.Add(new PolygonShape(vertices, Density));
            return;
        }

        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (piece.Count < 3 || piece.GetArea() < 1e-6f)
            {
                continue;
            }

            piece.ForceCounterClockWise();
            // A convex piece can still have too many corners; cutting it into triangles brings it
            // under the limit.
            if (piece.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
            {
                into.Add(new PolygonShape(piece, Density));
                continue;
            }

            foreach (var triangle in Triangulate.ConvexPartition(piece, TriangulationAlgorithm.Earclip, true, 0.001f, false))
            {
                triangle.ForceCounterClockWise();
                into.Add(new PolygonShape(triangle, Density));
            }
        }
    }
}
