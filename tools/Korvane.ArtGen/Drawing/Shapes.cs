/*
 * Describes shapes as signed distance functions and combines them into larger ones. Primitives
 * such as Circle, Polygon and Stroke compute a distance from their own geometry, while
 * Transformed, Grown, Union, Intersect and Subtract wrap other shapes and forward the query to
 * them. A drawing therefore becomes a tree: the canvas reads Bounds once to choose its samples,
 * then calls Dist for each, and the call runs down to the primitives. Shapes offer no way to
 * change them after construction, so one can be reused in several trees.
 */
namespace Korvane.ArtGen.Drawing;

/// <summary>
/// A shape given by its signed distance (negative inside, in pixels). Distances make anti-aliasing,
/// outlines (grow the shape) and soft glows all the same operation.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Zero must lie on the edge and negative values inside. Canvas turns the value directly into
    /// edge coverage and glow strength, so wrong scaling shows as blurred or jagged edges.
    /// </summary>
    public abstract float Dist(float x, float y);

    /// <summary>
    /// Must enclose the whole shape: the canvas samples little beyond it, so a box that is too
    /// small cuts the drawing off.
    /// </summary>
    public abstract Rect Bounds { get; }

    public Shape Move(float dx, float dy) => new Transformed(this, Affine.Translate(dx, dy));

    /// <summary>
    /// Skipping the wrapper for an exact identity saves an inverse transform on each distance
    /// query.
    /// </summary>
    public Shape Transform(Affine t) => t == Affine.Identity ? this : new Transformed(this, t);

    public Shape Rotate(float radians, float px, float py) => new Transformed(this, Affine.RotateAbout(radians, px, py));

    /// <summary>
    /// Positive d expands and negative d shrinks the shape; expansion rounds outer corners.
    /// </summary>
    public Shape Grow(float d) => new Grown(this, d);

    public Shape Minus(Shape other) => new Subtract(this, other);

    public Shape Within(Shape other) => new Intersect(this, other);

    public Shape Or(Shape other) => new Union([this, other]);

    public static Shape Union(params Shape[] parts) => new Union(parts);

    /// <summary>The crescent left when the shape is cut by a shifted copy of itself: cheap cel shading.</summary>
    public Shape Crescent(float dx, float dy) => new Subtract(this, Move(dx, dy));
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float Dist(float x, float y)
    {
        var dx = x - cx;
        var dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public override Rect Bounds => Rect.Around(cx, cy, r, r);
}

public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override float Dist(float x, float y)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        // k is 1 on the outline, below 1 inside and above 1 outside.
        var k = MathF.Sqrt(nx * nx + ny * ny);
        // Scaled distance to the unit circle; exact on the axes, close enough elsewhere for edges.
        var grad = MathF.Sqrt(nx * nx / (rx * rx) + ny * ny / (ry * ry));
        // With rx = 10, the point 12 to the right of the centre has k = 1.2 and grad = 0.12,
        // giving 0.2 * 1.2 / 0.12 = 2. At the centre grad is zero, so the depth to the nearest
        // side is returned instead.
        return grad > 1e-6f ? (k - 1) * k / grad : -MathF.Min(rx, ry);
    }

    public override Rect Bounds => Rect.Around(cx, cy, rx, ry);
}

/// <summary>Axis-aligned box with rounded corners, given by centre and half extents.</summary>
public sealed class RoundRect(float cx, float cy, float hw, float hh, float r) : Shape
{
    /// <summary>
    /// Takes edges instead of centre and half extents: 10, 20, 30, 60 becomes centre (20, 40) with
    /// half extents 10 and 20.
    /// </summary>
    public static RoundRect Ltrb(float l, float t, float rgt, float b, float r) =>
        new((l + rgt) / 2, (t + b) / 2, (rgt - l) / 2, (b - t) / 2, r);

    public override float Dist(float x, float y)
    {
        // A radius larger than the shorter half side is reduced to it, which gives a pill shape
        // instead of a broken one.
        var rr = MathF.Min(r, MathF.Min(hw, hh));
        // qx and qy measure from an inner box shrunk by the radius; both are positive only in a
        // corner zone.
        var qx = MathF.Abs(x - cx) - hw + rr;
        var qy = MathF.Abs(y - cy) - hh + rr;
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        // The root handles points outside the inner box and the min term those within it. For half
        // extents 10 and 5 with radius 2, the centre gives 0 + max(-8, -3) - 2 = -5.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - rr;
    }

    public override Rect Bounds => Rect.Around(cx, cy, hw, hh);
}

/// <summary>A thick line with round caps whose radius may change from one end to the other.</summary>
public sealed class Capsule(float ax, float ay, float bx, float by, float ra, float rb) : Shape
{
    public Capsule(float ax, float ay, float bx, float by, float r) : this(ax, ay, bx, by, r, r)
    {
    }

    public override float Dist(float x, float y)
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var len2 = dx * dx + dy * dy;
        // Position of the nearest point along the axis; clamping it produces the round caps. When
        // both ends coincide t stays 0 and the shape is a disc of radius ra.
        var t = len2 > 1e-6f ? M.Clamp01((px * dx + py * dy) / len2) : 0;
        var qx = px - dx * t;
        var qy = py - dy * t;
        // The radius is interpolated at that point: 2 and 6 give 4 in the middle. With unequal
        // radii the result is an approximate distance.
        return MathF.Sqrt(qx * qx + qy * qy) - (ra + (rb - ra) * t);
    }

    public override Rect Bounds
    {
        get
        {
            // Using the larger radius at both ends keeps the box big enough whichever end is
            // thicker.
            var r = MathF.Max(ra, rb);
            return new Rect(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
        }
    }
}

/// <summary>A closed polygon, optionally with its corners rounded by <c>round</c> pixels.</summary>
public sealed class Polygon : Shape
{
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly float round;
    private readonly Rect bounds;

    /// <summary>
    /// Needs at least one point, as Min throws on an empty list. Rounding extends the outline
    /// outwards by round instead of cutting into the corners, so the bounds are inflated to match.
    /// </summary>
    public Polygon(IReadOnlyList<(float X, float Y)> points, float round = 0)
    {
        xs = points.Select(p => p.X).ToArray();
        ys = points.Select(p => p.Y).ToArray();
        this.round = round;
        bounds = new Rect(xs.Min(), ys.Min(), xs.Max(), ys.Max()).Inflate(round);
    }

    /// <summary>
    /// Reads x, y pairs; an unpaired last value is ignored.
    /// </summary>
    public static Polygon Of(float round, params float[] xy)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add((xy[i], xy[i + 1]));
        }

        return new Polygon(pts, round);
    }

    /// <summary>
    /// The first corner lies at angle rotation, where 0 points right and -Pi / 2 points up.
    /// </summary>
    public static Polygon Regular(float cx, float cy, float r, int n, float rotation = 0, float round = 0)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i < n; i++)
        {
            var a = rotation + i * M.Tau / n;
            pts.Add((cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }

        return new Polygon(pts, round);
    }

    /// <summary>
    /// Alternates outer and inner corners, starting with an outer one: n = 5 makes ten corners 36
    /// degrees apart.
    /// </summary>
    public static Polygon Star(float cx, float cy, float rOut, float rIn, int n, float rotation = 0, float round = 0)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i < n * 2; i++)
        {
            var a = rotation + i * M.Pi / n;
            var r = i % 2 == 0 ? rOut : rIn;
            pts.Add((cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }

        return new Polygon(pts, round);
    }

    public override float Dist(float x, float y)
    {
        var n = xs.Length;
        var d = float.MaxValue;
        var inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var ex = xs[j] - xs[i];
            var ey = ys[j] - ys[i];
            var wx = x - xs[i];
            var wy = y - ys[i];
            var len2 = ex * ex + ey * ey;
            var t = len2 > 1e-9f ? M.Clamp01((wx * ex + wy * ey) / len2) : 0;
            var bx = wx - ex * t;
            var by = wy - ey * t;
            // Squared distances are compared so that one square root at the end is enough.
            d = MathF.Min(d, bx * bx + by * by);
            // Even-odd test: each edge crossed by a ray to the right flips inside, so
            // self-overlapping outlines can have holes. The first condition counts a shared corner
            // consistently and guarantees that the two y values differ before the division.
            if ((ys[i] > y) != (ys[j] > y) && x < (xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i]) + xs[i])
            {
                inside = !inside;
            }
        }

        return (inside ? -MathF.Sqrt(d) : MathF.Sqrt(d)) - round;
    }

    public override Rect Bounds => bounds;
}

/// <summary>An open path drawn as a thick line with round caps and joins.</summary>
public sealed class Stroke : Shape
{
    private readonly (float X, float Y)[] pts;
    /// <summary>
    /// Half the drawn thickness, despite the name: it holds the constructor's radius.
    /// </summary>
    private readonly float width;
    private readonly Rect bounds;

    public Stroke(IReadOnlyList<(float X, float Y)> points, float radius)
    {
        pts = points.ToArray();
        width = radius;
        bounds = new Rect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y)).Inflate(radius);
    }

    /// <summary>An arc of a circle from angle a0 to a1 (radians, y down so positive turns clockwise on screen).</summary>
    public static Stroke Arc(float cx, float cy, float r, float a0, float a1, float radius, int segments = 24)
    {
        var pts = new List<(float, float)>();
        // Runs to segments inclusive so that both ends of the arc are points; segments must be at
        // least 1, because 0 would divide by zero and yield NaN.
        for (var i = 0; i <= segments; i++)
        {
            var a = a0 + (a1 - a0) * i / segments;
            pts.Add((cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }

        return new Stroke(pts, radius);
    }

    public static Stroke Line(float radius, params float[] xy)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add((xy[i], xy[i + 1]));
        }

        return new Stroke(pts, radius);
    }

    public override float Dist(float x, float y)
    {
        var d = float.MaxValue;
        for (var i = 0; i + 1 < pts.Length; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[i + 1];
            var px = x - ax;
            var py = y - ay;
            var dx = bx - ax;
            var dy = by - ay;
            var len2 = dx * dx + dy * dy;
            var t = len2 > 1e-9f ? M.Clamp01((px * dx + py * dy) / len2) : 0;
            var qx = px - dx * t;
            var qy = py - dy * t;
            d = MathF.Min(d, qx * qx + qy * qy);
        }

        // A single point forms no segment, so the loop leaves d at its maximum; measuring to the
        // point itself draws a dot.
        if (pts.Length == 1)
        {
            var dx = x - pts[0].X;
            var dy = y - pts[0].Y;
            d = dx * dx + dy * dy;
        }

        return MathF.Sqrt(d) - width;
    }

    public override Rect Bounds => bounds;
}

/// <summary>A shape given directly by a distance function, for terrain lines and the like.</summary>
public sealed class FuncShape(Rect bounds, Func<float, float, float> dist) : Shape
{
    public override float Dist(float x, float y) => dist(x, y);

    public override Rect Bounds => bounds;
}

/// <summary>
/// Places a shape by mapping each query point back into the inner shape's coordinates. The
/// transform must therefore be invertible.
/// </summary>
public sealed class Transformed : Shape
{
    private readonly Shape inner;
    private readonly Affine inverse;
    private readonly float scale;
    private readonly Rect bounds;

    public Transformed(Shape inner, Affine t)
    {
        this.inner = inner;
        inverse = t.Inverse();
        // The inner distance is in local units and has to be scaled back to pixels. Under uneven
        // scaling the smaller factor is used: with Scale(2, 3), one local unit along y covers 3
        // pixels but reports 2. The edge stays in place, since zero scales to zero, but outlines
        // come out wider along the larger axis.
        scale = t.MinScale;
        bounds = t.Apply(inner.Bounds);
    }

    public override float Dist(float x, float y)
    {
        var (lx, ly) = inverse.Apply(x, y);
        return inner.Dist(lx, ly) * scale;
    }

    public override Rect Bounds => bounds;
}

public sealed class Grown(Shape inner, float d) : Shape
{
    public override float Dist(float x, float y) => inner.Dist(x, y) - d;

    /// <summary>
    /// A negative d leaves the inner bounds as they are, which is larger than needed but still
    /// encloses the shape.
    /// </summary>
    public override Rect Bounds => inner.Bounds.Inflate(MathF.Max(d, 0));
}

public sealed class Union(Shape[] parts) : Shape
{
    /// <summary>
    /// Computed once and requires at least one part. The array is kept, not copied, so replacing an
    /// element later would change Dist but not these bounds.
    /// </summary>
    private readonly Rect bounds = parts.Skip(1).Aggregate(parts[0].Bounds, (r, p) => r.Union(p.Bounds));

    public override float Dist(float x, float y)
    {
        var d = float.MaxValue;
        foreach (var p in parts)
        {
            d = MathF.Min(d, p.Dist(x, y));
        }

        return d;
    }

    public override Rect Bounds => bounds;
}

public sealed class Intersect(Shape a, Shape b) : Shape
{
    /// <summary>
    /// A point is inside when both distances are negative, which is when the larger one is.
    /// </summary>
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), b.Dist(x, y));

    public override Rect Bounds => a.Bounds.Intersect(b.Bounds);
}

public sealed class Subtract(Shape a, Shape b) : Shape
{
    /// <summary>
    /// Negating b turns it inside out, so this intersects a with everything outside b. For a circle
    /// of radius 10 cut by its copy moved 4 right, (-9, 0) gives max(-1, -3) = -1 and stays, while
    /// the centre gives max(-10, 6) = 6 and is removed.
    /// </summary>
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), -b.Dist(x, y));

    /// <summary>
    /// Cutting can't extend a, so its bounds still hold.
    /// </summary>
    public override Rect Bounds => a.Bounds;
}

/// <summary>A ring (annulus) of the given thickness around a circle.</summary>
public sealed class Ring(float cx, float cy, float r, float halfThickness) : Shape
{
    public override float Dist(float x, float y)
    {
        var dx = x - cx;
        var dy = y - cy;
        // Measures from the circle line to either side: with r = 10 and half thickness 2, a point
        // 11 from the centre gives -1, and the centre gives 8, which is outside.
        return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfThickness;
    }

    public override Rect Bounds => Rect.Around(cx, cy, r + halfThickness, r + halfThickness);
}
