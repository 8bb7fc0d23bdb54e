using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Korvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays and casts longer than this are shortened to it.</summary>
    public const float MaxQueryDistance = 100_000f;

    private readonly List<RaycastHit2D> hitBuffer = new();
    private readonly List<Fixture> candidateBuffer = new();
    private readonly List<Collider2D> colliderBuffer = new();
    private readonly CircleShape probeCircle = new(0.5f, 1f);
    private readonly PolygonShape probeBox = new(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f);
    private Vector2 probeBoxHalfSize = new(0.5f, 0.5f);
    private RayCastReportFixtureDelegate rayCallback = null!;
    private QueryReportFixtureDelegate candidateCallback = null!;
    private QueryOptions rayOptions = QueryOptions.Default;
    private bool rayFirstOnly;
    private float rayDistance;

    /// <summary>
    /// The nearest collider along the ray from <paramref name="origin"/> in <paramref name="direction"/>
    /// within <paramref name="distance"/>, or null. A collider the ray starts inside is hit at distance 0
    /// (see <see cref="QueryOptions.StartInColliders"/>).
    /// </summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null)
    {
        var opt = options ?? QueryOptions.Default;
        hitBuffer.Clear();
        CastRay(origin, direction, distance, opt, firstOnly: true, hitBuffer, ReferenceRays);
        var best = Nearest(hitBuffer);
        hitBuffer.Clear();
        if (Checking is { OnThisThread: true } check)
        {
            check.Compare(best, ReferenceRaycast(origin, direction, distance, opt), "Raycast");
        }

        return best;
    }

    /// <summary>Every collider along the ray, nearest first, each once (at its nearest hit).</summary>
    public List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null)
    {
        var results = new List<RaycastHit2D>();
        RaycastAll(origin, direction, distance, results, options);
        return results;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, QueryOptions?)"/>, filling <paramref name="results"/> (cleared first) to spare an allocation; returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, QueryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        var opt = options ?? QueryOptions.Default;
        results.Clear();
        CastRay(origin, direction, distance, opt, firstOnly: false, results, ReferenceRays);
        KeepNearestPerCollider(results);
        SortByDistance(results);
        if (Checking is { OnThisThread: true } check)
        {
            var reference = new List<RaycastHit2D>();
            CastRay(origin, direction, distance, opt, firstOnly: false, reference, reference: true);
            KeepNearestPerCollider(reference);
            SortByDistance(reference);
            check.Compare(results, reference, "RaycastAll");
        }

        return results.Count;
    }

    /// <summary>
    /// The first collider a circle of <paramref name="radius"/> touches when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>, or null.
    /// <see cref="RaycastHit2D.Point"/> is the contact point on the collider, <see cref="RaycastHit2D.Distance"/>
    /// how far the centre travelled. A collider the circle already overlaps at the start is hit at distance 0.
    /// </summary>
    public RaycastHit2D? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null)
    {
        var opt = options ?? QueryOptions.Default;
        if (!Normalize(ref direction) || radius <= 0)
        {
            return radius <= 0 ? Raycast(origin, direction, distance, opt) : null;
        }

        SyncMoved();
        distance = ClampDistance(distance);
        var end = origin + direction * distance;
        var lower = Vector2.Min(origin, end) - new Vector2(radius);
        var upper = Vector2.Max(origin, end) + new Vector2(radius);
        CollectCandidates(lower, upper);

        probeCircle.Radius = radius;
        probeCircle.Position = AVector2.Zero;
        var best = SweepCandidates(origin, direction, distance, lower, upper, opt, skipApart: true);
        if (Checking is { OnThisThread: true } check)
        {
            check.Compare(best, SweepCandidates(origin, direction, distance, lower, upper, opt, skipApart: false), "CircleCast");
        }

        candidateBuffer.Clear();
        return best;
    }

    /// <summary>The nearest hit of the probe circle swept against the gathered candidates.</summary>
    private RaycastHit2D? SweepCandidates(Vector2 origin, Vector2 direction, float distance, Vector2 lower, Vector2 upper, QueryOptions opt, bool skipApart)
    {
        var start = new nkast.Aether.Physics2D.Common.Transform(origin.ToAether(), 0f);
        RaycastHit2D? best = null;
        foreach (var fixture in candidateBuffer)
        {
            if (fixture.Tag is not Collider2D collider || !opt.Accepts(collider, fixture.IsSensor))
            {
                continue;
            }

            // A shape whose own box stays clear of the box the circle sweeps can neither hold the circle at
            // the start nor be touched on the way: no overlap test, no time of impact.
            fixture.Body.GetTransform(out var xfB);
            if (skipApart)
            {
                fixture.Shape.ComputeAABB(out var box, ref xfB, 0);
                if (box.LowerBound.X - upper.X > OverlapSlack || lower.X - box.UpperBound.X > OverlapSlack
                    || box.LowerBound.Y - upper.Y > OverlapSlack || lower.Y - box.UpperBound.Y > OverlapSlack)
                {
                    continue;
                }
            }

            RaycastHit2D hit;
            if (Collision.TestOverlap(probeCircle, 0, fixture.Shape, 0, ref start, ref xfB))
            {
                if (!opt.StartInColliders)
                {
                    continue;
                }

                hit = new RaycastHit2D { Point = origin, Normal = -direction, Distance = 0, Fraction = 0, Collider = collider, StartedInside = true };
            }
            else if (!SweepCircle(origin, direction, distance, fixture, xfB, out hit))
            {
                continue;
            }

            if (best is null || Closer(hit, best.Value))
            {
                best = hit;
            }
        }

        return best;
    }

    /// <summary>Every collider overlapping the circle, each once.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, QueryOptions? options = null)
    {
        var results = new List<Collider2D>();
        OverlapCircleAll(center, radius, results, options);
        return results;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2, float, QueryOptions?)"/>, filling <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, QueryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        probeCircle.Radius = MathF.Max(radius, 1e-4f);
        probeCircle.Position = AVector2.Zero;
        var xf = new nkast.Aether.Physics2D.Common.Transform(center.ToAether(), 0f);
        var r = new Vector2(radius);
        return Overlap(probeCircle, xf, center - r, center + r, results, options ?? QueryOptions.Default);
    }

    /// <summary>The first collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, QueryOptions? options = null)
    {
        var found = OverlapCircleAll(center, radius, colliderBuffer, options) > 0 ? colliderBuffer[0] : null;
        colliderBuffer.Clear();
        return found;
    }

    /// <summary>Every collider overlapping the box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="angle"/> degrees.</summary>
    public List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0, QueryOptions? options = null)
    {
        var results = new List<Collider2D>();
        OverlapBoxAll(center, size, angle, results, options);
        return results;
    }

    /// <summary>As <see cref="OverlapBoxAll(Vector2, Vector2, float, QueryOptions?)"/>, filling <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, QueryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        var h = Vector2.Max(Vector2.Abs(size) * 0.5f, new Vector2(1e-4f));
        if (h != probeBoxHalfSize)
        {
            // Setting the vertices rebuilds the shape (normals, mass); the bots ask for the same few sizes over and over.
            probeBox.Vertices = PolygonTools.CreateRectangle(h.X, h.Y);
            probeBoxHalfSize = h;
        }

        float radians = angle * AetherConvert.DegToRad;
        var xf = new nkast.Aether.Physics2D.Common.Transform(center.ToAether(), radians);

        // The box turned by any angle fits in a square of its diagonal; the exact test follows.
        float reach = h.Length();
        return Overlap(probeBox, xf, center - new Vector2(reach), center + new Vector2(reach), results, options ?? QueryOptions.Default);
    }

    /// <summary>A collider containing <paramref name="point"/>, or null (the first found when several do).</summary>
    public Collider2D? OverlapPoint(Vector2 point, QueryOptions? options = null)
    {
        var found = OverlapPointAll(point, colliderBuffer, options) > 0 ? colliderBuffer[0] : null;
        colliderBuffer.Clear();
        return found;
    }

    /// <summary>Every collider containing <paramref name="point"/>, filling <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, QueryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SyncMoved();
        var opt = options ?? QueryOptions.Default;
        CollectCandidates(point - new Vector2(1e-4f), point + new Vector2(1e-4f));
        var p = point.ToAether();
        foreach (var fixture in candidateBuffer)
        {
            if (fixture.Tag is Collider2D collider && opt.Accepts(collider, fixture.IsSensor) && !results.Contains(collider) && fixture.TestPoint(ref p))
            {
                results.Add(collider);
            }
        }

        candidateBuffer.Clear();
        return results.Count;
    }

    private void InitQueries()
    {
        rayCallback = OnRayHit;
        candidateCallback = OnCandidate;
        candidateTarget = candidateBuffer;
    }

    /// <summary>Every ray walks the broadphase tree through Aether's own ray cast instead of the gathered candidates: the reference the faster path is compared with.</summary>
    internal bool ReferenceRays { get; set; }

    /// <summary>
    /// Changes whenever a body or collider moves, appears, goes or is reshaped (see <see cref="QueryArea"/>):
    /// while it stays the same and nothing <see cref="HasPendingMoves"/>, a query asked again gets the same answer.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>A body or collider moved, appeared, went or changed shape: gathered query areas are out of date.</summary>
    internal void Touch() => Version++;

    /// <summary>Whether transforms moved since the last sync (a query would sync them first).</summary>
    public bool HasPendingMoves => movedTransforms.Count > 0;

    /// <summary>
    /// When set (tests), every query made on the thread that made the check is also answered the reference
    /// way and the answers compared. A plain static, not a thread-static one: queries ask for it all the time,
    /// and the usual answer, null, should cost nothing.
    /// </summary>
    internal static RayCheck? Checking { get; set; }

    /// <summary>The nearest hit as the broadphase's own ray walk finds it (what the faster paths are checked against).</summary>
    internal RaycastHit2D? ReferenceRaycast(Vector2 origin, Vector2 direction, float distance, QueryOptions options)
    {
        var hits = new List<RaycastHit2D>();
        CastRay(origin, direction, distance, options, firstOnly: true, hits, reference: true);
        return Nearest(hits);
    }

    private void CastRay(Vector2 origin, Vector2 direction, float distance, QueryOptions options, bool firstOnly, List<RaycastHit2D> into, bool reference)
    {
        if (!Normalize(ref direction) || distance <= 0 || float.IsNaN(distance))
        {
            return;
        }

        SyncMoved();
        distance = ClampDistance(distance);
        var end = origin + direction * distance;
        var lower = Vector2.Min(origin, end);
        var upper = Vector2.Max(origin, end);
        var size = upper - lower;

        // A ray along an axis or a short one has a small box: gathering what overlaps it and casting against
        // those is one walk of the tree instead of two (the start-inside check and the ray). A long slanted
        // ray's box covers most of the level, so that one is left to the tree's own ray walk, which prunes
        // by the ray's line.
        if (reference || (MathF.Min(size.X, size.Y) > NarrowRayBox && size.X * size.Y > SmallRayBoxArea))
        {
            CastRayThroughTree(origin, direction, distance, options, firstOnly, into);
            return;
        }

        CollectCandidates(lower, upper);
        try
        {
            CastRayAgainst(candidateBuffer, filtered: false, origin, direction, distance, options, firstOnly, into);
        }
        finally
        {
            candidateBuffer.Clear();
        }
    }

    /// <summary>Widest box side of a ray that is always cast against gathered candidates.</summary>
    private const float NarrowRayBox = 4f;

    /// <summary>Largest box area of a ray that is cast against gathered candidates.</summary>
    private const float SmallRayBoxArea = 64f;

    /// <summary>
    /// Casts a ray against <paramref name="fixtures"/>, which must include every fixture whose box the ray's box
    /// touches, in the broadphase's walking order. The answer is the one Aether's ray cast gives for the same
    /// fixtures: colliders the ray starts inside first, then the shapes' own ray casts, each against the ray cut
    /// short at the nearest accepted hit so far (for a first-hit query), a hit at the very start ending it.
    /// </summary>
    internal static void CastRayAgainst(List<Fixture> fixtures, bool filtered, Vector2 origin, Vector2 direction, float distance, QueryOptions options, bool firstOnly, List<RaycastHit2D> into) =>
        CastRayAgainst(fixtures, null, filtered, origin, direction, distance, options, firstOnly, into);

    /// <summary>
    /// As above, with each fixture's box (see <see cref="ShapeBox"/>) given in <paramref name="boxes"/> when the
    /// caller keeps them (a <see cref="QueryArea"/> casting many rays). A shape whose box the ray misses cannot
    /// be hit, nor can one whose box does not hold the start contain it, so the exact tests (and the filter)
    /// run only for the shapes the ray crosses. (Working the boxes out for a single ray costs about what the
    /// exact tests they spare do.)
    /// </summary>
    internal static void CastRayAgainst(List<Fixture> fixtures, List<AABB>? boxes, bool filtered, Vector2 origin, Vector2 direction, float distance, QueryOptions options, bool firstOnly, List<RaycastHit2D> into)
    {
        var p1 = origin.ToAether();
        var p2 = (origin + direction * distance).ToAether();
        for (int i = 0; options.StartInColliders && i < fixtures.Count; i++)
        {
            var fixture = fixtures[i];
            if ((boxes is null || Holds(boxes[i], p1))
                && fixture.Tag is Collider2D collider && (filtered || options.Accepts(collider, fixture.IsSensor)) && fixture.TestPoint(ref p1))
            {
                into.Add(new RaycastHit2D { Point = origin, Normal = -direction, Distance = 0, Fraction = 0, Collider = collider, StartedInside = true });
            }
        }

        // The shapes the ray starts inside come first, then the ray's own hits in walking order.
        var input = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = 1f };
        for (int i = 0; i < fixtures.Count; i++)
        {
            var fixture = fixtures[i];
            if (fixture.Tag is not Collider2D collider || (boxes is not null && !SegmentMayCross(boxes[i], p1, p2)))
            {
                continue;
            }

            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                if (!fixture.RayCast(out var output, ref input, child))
                {
                    continue;
                }

                if (!filtered && !options.Accepts(collider, fixture.IsSensor))
                {
                    continue;
                }

                float fraction = output.Fraction;
                var point = ((1.0f - fraction) * input.Point1) + (fraction * input.Point2);
                into.Add(new RaycastHit2D
                {
                    Point = point.ToNumerics(),
                    Normal = output.Normal.ToNumerics(),
                    Distance = fraction * distance,
                    Fraction = fraction,
                    Collider = collider,
                });

                if (firstOnly)
                {
                    if (fraction == 0f)
                    {
                        return;
                    }

                    input.MaxFraction = fraction;
                }
            }
        }
    }

    /// <summary>
    /// Room around a shape's box in which rays and points still count as near it: far more than the rounding
    /// of the exact tests and of boxes a long way from the origin, so leaving out what lies outside never
    /// changes an answer.
    /// </summary>
    internal const float BoxSlack = 1e-3f;

    /// <summary>The box of the fixture's first shape where its body is now, grown by <see cref="BoxSlack"/>.</summary>
    internal static AABB ShapeBox(Fixture fixture)
    {
        fixture.Body.GetTransform(out var xf);
        fixture.Shape.ComputeAABB(out var box, ref xf, 0);
        for (int child = 1; child < fixture.Shape.ChildCount; child++)
        {
            fixture.Shape.ComputeAABB(out var more, ref xf, child);
            box.Combine(ref more);
        }

        box.LowerBound.X -= BoxSlack;
        box.LowerBound.Y -= BoxSlack;
        box.UpperBound.X += BoxSlack;
        box.UpperBound.Y += BoxSlack;
        return box;
    }

    private static bool Holds(in AABB box, AVector2 p) =>
        box.LowerBound.X <= p.X && p.X <= box.UpperBound.X && box.LowerBound.Y <= p.Y && p.Y <= box.UpperBound.Y;

    /// <summary>Whether the segment from <paramref name="p1"/> to <paramref name="p2"/> may cross <paramref name="box"/> (slab test).</summary>
    internal static bool SegmentMayCross(in AABB box, AVector2 p1, AVector2 p2)
    {
        float tMin = 0, tMax = 1;
        float d = p2.X - p1.X;
        if (d == 0)
        {
            if (p1.X < box.LowerBound.X || p1.X > box.UpperBound.X)
            {
                return false;
            }
        }
        else
        {
            float inv = 1 / d;
            float t1 = (box.LowerBound.X - p1.X) * inv, t2 = (box.UpperBound.X - p1.X) * inv;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }

        d = p2.Y - p1.Y;
        if (d == 0)
        {
            return p1.Y >= box.LowerBound.Y && p1.Y <= box.UpperBound.Y && tMin <= tMax;
        }

        float invY = 1 / d;
        float t3 = (box.LowerBound.Y - p1.Y) * invY, t4 = (box.UpperBound.Y - p1.Y) * invY;
        tMin = MathF.Max(tMin, MathF.Min(t3, t4));
        tMax = MathF.Min(tMax, MathF.Max(t3, t4));
        return tMin <= tMax;
    }

    /// <summary>The nearest of <paramref name="hits"/> (the first of equals), or null when there are none.</summary>
    internal static RaycastHit2D? Nearest(List<RaycastHit2D> hits)
    {
        if (hits.Count == 0)
        {
            return null;
        }

        var best = hits[0];
        for (int i = 1; i < hits.Count; i++)
        {
            if (Closer(hits[i], best))
            {
                best = hits[i];
            }
        }

        return best;
    }

    private void CastRayThroughTree(Vector2 origin, Vector2 direction, float distance, QueryOptions options, bool firstOnly, List<RaycastHit2D> into)
    {
        if (options.StartInColliders)
        {
            CollectCandidates(origin - new Vector2(1e-4f), origin + new Vector2(1e-4f));
            var p = origin.ToAether();
            foreach (var fixture in candidateBuffer)
            {
                if (fixture.Tag is Collider2D collider && options.Accepts(collider, fixture.IsSensor) && fixture.TestPoint(ref p))
                {
                    into.Add(new RaycastHit2D { Point = origin, Normal = -direction, Distance = 0, Fraction = 0, Collider = collider, StartedInside = true });
                }
            }

            candidateBuffer.Clear();
        }

        rayOptions = options;
        rayFirstOnly = firstOnly;
        rayDistance = distance;
        hitTarget = into;
        try
        {
            world.RayCast(rayCallback, origin.ToAether(), (origin + direction * distance).ToAether());
        }
        finally
        {
            hitTarget = null;
            rayOptions = QueryOptions.Default;
        }
    }

    private List<RaycastHit2D>? hitTarget;

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D collider || !rayOptions.Accepts(collider, fixture.IsSensor))
        {
            return -1;
        }

        // Aether reports a shape that contains the origin not at all; those were added above.
        hitTarget!.Add(new RaycastHit2D
        {
            Point = point.ToNumerics(),
            Normal = normal.ToNumerics(),
            Distance = fraction * rayDistance,
            Fraction = fraction,
            Collider = collider,
        });

        // Clipping the ray at each hit keeps a first-hit query cheap; the order of reports is arbitrary.
        return rayFirstOnly ? fraction : 1;
    }

    private bool OnCandidate(Fixture fixture)
    {
        candidateTarget.Add(fixture);
        return true;
    }

    internal void CollectCandidates(Vector2 lower, Vector2 upper, List<Fixture> into)
    {
        var aabb = new AABB(lower.ToAether(), upper.ToAether());
        candidateTarget = into;
        try
        {
            world.QueryAABB(candidateCallback, ref aabb);
        }
        finally
        {
            candidateTarget = candidateBuffer;
        }
    }

    private List<Fixture> candidateTarget = null!;

    private void CollectCandidates(Vector2 lower, Vector2 upper)
    {
        candidateBuffer.Clear();
        var aabb = new AABB(lower.ToAether(), upper.ToAether());
        world.QueryAABB(candidateCallback, ref aabb);
    }

    private int Overlap(Shape probe, nkast.Aether.Physics2D.Common.Transform xf, Vector2 lower, Vector2 upper, List<Collider2D> results, QueryOptions options)
    {
        results.Clear();
        SyncMoved();
        CollectCandidates(lower, upper);

        // The exact test (a distance computation) is the cost of an overlap query. Shapes whose own boxes,
        // where they are now, stay apart from the probe's by more than the test's tolerance cannot overlap
        // it, so they are left out without one; the broadphase's boxes are looser and may be stale.
        probe.ComputeAABB(out var probeBox, ref xf, 0);
        foreach (var fixture in candidateBuffer)
        {
            if (fixture.Tag is not Collider2D collider || !options.Accepts(collider, fixture.IsSensor) || results.Contains(collider))
            {
                continue;
            }

            fixture.Body.GetTransform(out var xfB);
            fixture.Shape.ComputeAABB(out var box, ref xfB, 0);
            if (box.LowerBound.X - probeBox.UpperBound.X > OverlapSlack || probeBox.LowerBound.X - box.UpperBound.X > OverlapSlack
                || box.LowerBound.Y - probeBox.UpperBound.Y > OverlapSlack || probeBox.LowerBound.Y - box.UpperBound.Y > OverlapSlack)
            {
                continue;
            }

            bool overlaps = probe is CircleShape circle && CircleAgainst(xf.p, circle.Radius, fixture.Shape, xfB) is { } clear
                ? clear
                : Collision.TestOverlap(probe, 0, fixture.Shape, 0, ref xf, ref xfB);
            if (overlaps)
            {
                results.Add(collider);
            }
        }

        if (Checking is { OnThisThread: true } check)
        {
            check.Compare(results, ReferenceOverlap(probe, xf, options), "Overlap");
        }

        candidateBuffer.Clear();
        return results.Count;
    }

    /// <summary>
    /// Gap (in world units) between shapes beyond which a circle and a shape are told apart, or together,
    /// without the exact test: far more than that test's own rounding, so the answer is always the one it gives.
    /// </summary>
    private const double ClearGap = 1e-4;

    /// <summary>
    /// Whether a circle clearly overlaps or clearly misses a circle or convex polygon, worked out directly in
    /// double precision; null when their surfaces lie within <see cref="ClearGap"/>, which the exact test
    /// decides. (A character's ground test sinks its probe well into the floor, so this answers it.)
    /// </summary>
    private static bool? CircleAgainst(AVector2 centre, float radius, Shape shape, in nkast.Aether.Physics2D.Common.Transform xfB)
    {
        double cos = xfB.q.R, sin = xfB.q.i;
        double gap;
        switch (shape)
        {
            case CircleShape other:
            {
                double ox = (other.Position.X * cos) - (other.Position.Y * sin) + xfB.p.X;
                double oy = (other.Position.Y * cos) + (other.Position.X * sin) + xfB.p.Y;
                double dx = centre.X - ox, dy = centre.Y - oy;
                gap = Math.Sqrt((dx * dx) + (dy * dy)) - radius - other.Radius;
                break;
            }

            case PolygonShape polygon:
            {
                // The centre in the polygon's own frame.
                double wx = centre.X - xfB.p.X, wy = centre.Y - xfB.p.Y;
                double px = (wx * cos) + (wy * sin), py = (wy * cos) - (wx * sin);
                var vertices = polygon.Vertices;
                var normals = polygon.Normals;
                int n = vertices.Count;
                double outside = double.NegativeInfinity;
                for (int i = 0; i < n; i++)
                {
                    outside = Math.Max(outside, (normals[i].X * (px - vertices[i].X)) + (normals[i].Y * (py - vertices[i].Y)));
                }

                double distance = 0;
                if (outside > 0)
                {
                    distance = double.PositiveInfinity;
                    for (int i = 0; i < n; i++)
                    {
                        var a = vertices[i];
                        var b = vertices[(i + 1) % n];
                        double ex = b.X - a.X, ey = b.Y - a.Y;
                        double length2 = (ex * ex) + (ey * ey);
                        double t = length2 > 0 ? Math.Clamp((((px - a.X) * ex) + ((py - a.Y) * ey)) / length2, 0, 1) : 0;
                        double qx = a.X + (t * ex) - px, qy = a.Y + (t * ey) - py;
                        distance = Math.Min(distance, Math.Sqrt((qx * qx) + (qy * qy)));
                    }
                }

                gap = distance - radius - polygon.Radius;
                break;
            }

            default:
                return null;
        }

        return gap < -ClearGap ? true : gap > ClearGap ? false : null;
    }

    /// <summary>Every candidate put to the exact test without comparing boxes first: the reference the check compares with.</summary>
    private List<Collider2D> ReferenceOverlap(Shape probe, nkast.Aether.Physics2D.Common.Transform xf, QueryOptions options)
    {
        var found = new List<Collider2D>();
        foreach (var fixture in candidateBuffer)
        {
            if (fixture.Tag is Collider2D collider && options.Accepts(collider, fixture.IsSensor) && !found.Contains(collider))
            {
                fixture.Body.GetTransform(out var xfB);
                if (Collision.TestOverlap(probe, 0, fixture.Shape, 0, ref xf, ref xfB))
                {
                    found.Add(collider);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Gap between the boxes of a probe and a shape beyond which they cannot overlap: far more than the exact
    /// test's own tolerance (ten times the float epsilon) and the rounding of boxes a long way from the origin.
    /// </summary>
    private const float OverlapSlack = 1e-3f;

    private readonly TOIInput sweepInput = new();

    /// <summary>Time of impact of the probe circle (already sized) against one fixture, refined to the surface.</summary>
    private bool SweepCircle(Vector2 origin, Vector2 direction, float distance, Fixture fixture, nkast.Aether.Physics2D.Common.Transform xfB, out RaycastHit2D hit)
    {
        hit = default;
        var end = origin + direction * distance;
        // Aether's input is a class: one is kept and filled afresh for every sweep.
        var input = sweepInput;
        input.ProxyA = new DistanceProxy(probeCircle, 0);
        input.ProxyB = new DistanceProxy(fixture.Shape, 0);
        input.SweepA = new Sweep { C0 = origin.ToAether(), C = end.ToAether(), A0 = 0, A = 0, LocalCenter = AVector2.Zero, Alpha0 = 0 };
        input.SweepB = new Sweep { C0 = xfB.p, C = xfB.p, A0 = xfB.q.Phase, A = xfB.q.Phase, LocalCenter = AVector2.Zero, Alpha0 = 0 };
        input.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        if (output.State != TOIOutputState.Touching)
        {
            return false;
        }

        float t = output.T;
        var center = origin + direction * (distance * t);
        var distanceInput = new DistanceInput
        {
            ProxyA = input.ProxyA,
            ProxyB = input.ProxyB,
            TransformA = new nkast.Aether.Physics2D.Common.Transform(center.ToAether(), 0f),
            TransformB = xfB,
            UseRadii = false,
        };
        var cache = new SimplexCache();
        Distance.ComputeDistance(out var d, out cache, distanceInput);
        var pointA = d.PointA.ToNumerics();
        var pointB = d.PointB.ToNumerics();
        var normal = pointA - pointB;
        float coreDistance = normal.Length();
        normal = coreDistance > 1e-6f ? normal / coreDistance : -direction;

        // The time of impact stops a hair inside the contact skin; step back to where the surfaces meet.
        float gap = coreDistance - probeCircle.Radius - fixture.Shape.Radius;
        float approach = -Vector2.Dot(direction, normal);
        float travelled = distance * t;
        if (approach > 0.05f)
        {
            travelled = Math.Clamp(travelled + gap / approach, 0, distance);
        }

        hit = new RaycastHit2D
        {
            Point = pointB + normal * fixture.Shape.Radius,
            Normal = normal,
            Distance = travelled,
            Fraction = distance > 0 ? travelled / distance : 0,
            Collider = (Collider2D)fixture.Tag,
        };
        return true;
    }

    /// <summary>Nearest first (then by collider creation).</summary>
    internal static void SortByDistance(List<RaycastHit2D> hits) => hits.Sort(ByDistance);

    private static readonly Comparison<RaycastHit2D> ByDistance = static (x, y) => Closer(x, y) ? -1 : Closer(y, x) ? 1 : 0;

    internal static void KeepNearestPerCollider(List<RaycastHit2D> hits)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < i; j++)
            {
                if (hits[j].Collider == hits[i].Collider)
                {
                    if (Closer(hits[i], hits[j]))
                    {
                        hits[j] = hits[i];
                    }

                    hits.RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>Order of hits: by distance, then by collider creation, so equal distances sort the same way every run.</summary>
    private static bool Closer(in RaycastHit2D a, in RaycastHit2D b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.id < b.Collider.id);

    private static bool Normalize(ref Vector2 direction)
    {
        float length = direction.Length();
        if (length < 1e-8f || float.IsNaN(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    private static float ClampDistance(float distance) => float.IsPositiveInfinity(distance) || distance > MaxQueryDistance ? MaxQueryDistance : distance;
}
