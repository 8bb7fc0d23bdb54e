using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Korvane.Engine.Physics;

/// <summary>
/// The colliders around one box, gathered once for many ray casts that stay inside it: a scan of probes a
/// few hundredths apart walks the broadphase once instead of once a ray. Every cast gives exactly what
/// <see cref="PhysicsWorld.Raycast"/> gives with the same options. A ray that leaves the box, or any cast
/// after something in the world moved, appeared, went or changed shape since <see cref="Gather"/>, goes to
/// the world instead, so a stale area is slow, never wrong.
/// </summary>
/// <remarks>
/// The options are applied when the area is gathered, so their filter must not change its mind in between
/// (a filter on tags or ownership does not). Reuse one instance: gathering again keeps its buffers.
/// </remarks>
public sealed class QueryArea
{
    private readonly List<Fixture> fixtures = new();
    private readonly List<nkast.Aether.Physics2D.Collision.AABB> boxes = new();
    private readonly List<Fixture> candidates = new();
    private readonly List<RaycastHit2D> hits = new();
    private PhysicsWorld? world;
    private QueryOptions options = QueryOptions.Default;
    private Vector2 lower, upper;
    private long version;

    /// <summary>How many colliders' shapes the options let in (a collider made of several shapes counts each).</summary>
    public int Count => fixtures.Count;

    /// <summary>Whether any collider the options let in lies in or touches the box (broadphase boxes, so it may be near but not in it).</summary>
    public bool Any => fixtures.Count > 0;

    /// <summary>Whether one of the gathered shapes is solid (not a trigger).</summary>
    public bool AnySolid
    {
        get
        {
            foreach (var f in fixtures)
            {
                if (!f.IsSensor)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Gathers the colliders of <paramref name="physics"/> that <paramref name="queryOptions"/> let in around the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Gather(PhysicsWorld physics, Vector2 min, Vector2 max, QueryOptions? queryOptions = null)
    {
        ArgumentNullException.ThrowIfNull(physics);
        physics.SyncMoved();
        world = physics;
        options = queryOptions ?? QueryOptions.Default;
        lower = Vector2.Min(min, max);
        upper = Vector2.Max(min, max);
        version = physics.Version;
        fixtures.Clear();
        boxes.Clear();
        candidates.Clear();
        physics.CollectCandidates(lower, upper, candidates);
        foreach (var f in candidates)
        {
            if (f.Tag is Collider2D collider && PhysicsWorld.ShapeBox(f) is var box && Touches(box) && options.Accepts(collider, f.IsSensor))
            {
                fixtures.Add(f);
                boxes.Add(box);
            }
        }

        candidates.Clear();
    }

    /// <summary>
    /// Whether the shape's own box where it is now (<see cref="PhysicsWorld.ShapeBox"/>) touches the area: one
    /// that does not cannot meet a ray inside it. (The broadphase keeps looser boxes, and the fixture's own
    /// may lag behind a reshape.)
    /// </summary>
    private bool Touches(in nkast.Aether.Physics2D.Collision.AABB box) =>
        box.LowerBound.X <= upper.X && box.LowerBound.Y <= upper.Y && box.UpperBound.X >= lower.X && box.UpperBound.Y >= lower.Y;

    /// <summary>
    /// Gathers the colliders of <paramref name="source"/> (same world and box) that <paramref name="narrower"/>
    /// also lets in, without asking the broadphase again. <paramref name="narrower"/> must let in nothing that
    /// the source's options leave out (the same options with one more condition, say a tag).
    /// </summary>
    public void GatherFrom(QueryArea source, QueryOptions narrower)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(narrower);
        world = source.world ?? throw new InvalidOperationException("Gather the source area first.");
        options = narrower;
        lower = source.lower;
        upper = source.upper;
        version = source.version;
        fixtures.Clear();
        boxes.Clear();
        for (int i = 0; i < source.fixtures.Count; i++)
        {
            var f = source.fixtures[i];
            if (f.Tag is Collider2D collider && narrower.Accepts(collider, f.IsSensor))
            {
                fixtures.Add(f);
                boxes.Add(source.boxes[i]);
            }
        }
    }

    /// <summary>The nearest collider along the ray, as <see cref="PhysicsWorld.Raycast"/> with the gathered options.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance)
    {
        var w = world ?? throw new InvalidOperationException("Gather the area before casting in it.");
        float length = direction.Length();
        if (length < 1e-8f || float.IsNaN(length) || distance <= 0 || float.IsNaN(distance))
        {
            return null;
        }

        // Normalised and clamped as the world does it, so both give the same ray to the bit.
        var unit = direction / length;
        float reach = MathF.Min(distance, PhysicsWorld.MaxQueryDistance);
        var end = origin + (unit * reach);
        if (w.Version != version || w.HasPendingMoves || w.ReferenceRays
            || Vector2.Min(origin, end) is var a && (a.X < lower.X || a.Y < lower.Y)
            || Vector2.Max(origin, end) is var b && (b.X > upper.X || b.Y > upper.Y))
        {
            return w.Raycast(origin, direction, distance, options);
        }

        hits.Clear();
        PhysicsWorld.CastRayAgainst(fixtures, boxes, filtered: true, origin, unit, reach, options, firstOnly: true, hits);
        var best = PhysicsWorld.Nearest(hits);
        hits.Clear();
        if (PhysicsWorld.Checking is { OnThisThread: true } check)
        {
            check.Compare(best, w.ReferenceRaycast(origin, direction, distance, options), "QueryArea.Raycast");
        }

        return best;
    }
}
