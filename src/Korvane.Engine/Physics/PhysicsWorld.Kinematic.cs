/*
 * Keeps trigger pairs for kinematic bodies by comparing two sets of fixture pairs: those
 * overlapping now and those known from the previous pass. Each pass gathers broadphase candidates
 * per kinematic fixture, filters and tests them exactly, then calls BeginPair for new keys and
 * EndPair for keys not seen again. The working collections are reused between passes.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Korvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Lasts between passes. The colliders are stored in id order so EndPair gets them in the same
    /// order as BeginPair did.
    /// </summary>
    private readonly Dictionary<(Fixture, Fixture), (Collider2D A, Collider2D B)> kinematicOverlaps = new();
    private readonly HashSet<(Fixture, Fixture)> kinematicSeen = new();
    private readonly List<(Fixture, Fixture)> kinematicGone = new();
    private readonly List<Fixture> kinematicCandidates = new();
    private QueryReportFixtureDelegate? kinematicCallback;

    /// <summary>
    /// Finds the trigger overlaps Aether does not make contacts for: a kinematic body against static
    /// colliders and other kinematic bodies, when one side is a trigger. They enter, stay and exit like
    /// any other trigger pair.
    /// </summary>
    private void UpdateKinematicOverlaps()
    {
        kinematicSeen.Clear();
        for (int r = 0; r < rigidbodies.Count; r++)
        {
            var rb = rigidbodies[r];
            var body = rb.body;
            // Pairs of a skipped body are not marked as seen from its side, so disabling it ends
            // them below.
            if (body is not { Enabled: true } || rb.BodyType != RigidbodyType2D.Kinematic)
            {
                continue;
            }

            body.GetTransform(out var xfA);
            foreach (var fa in body.FixtureList)
            {
                fa.Shape.ComputeAABB(out AABB aabb, ref xfA, 0);
                kinematicCandidates.Clear();
                kinematicCallback ??= f =>
                {
                    kinematicCandidates.Add(f);
                    return true;
                };
                world.QueryAABB(kinematicCallback, ref aabb);
                foreach (var fb in kinematicCandidates)
                {
                    var other = fb.Body;
                    // Dynamic bodies are left out because Aether makes those contacts itself;
                    // handling them here too would report the pair twice.
                    if (other == body || other.BodyType == BodyType.Dynamic || !other.Enabled || !(fa.IsSensor || fb.IsSensor))
                    {
                        continue;
                    }

                    if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb || !ShouldCollide(fa, fb))
                    {
                        continue;
                    }

                    // Two kinematic bodies find each other from both sides. With ids 7 and 3,
                    // either side yields the key with collider 3's fixture first, so the pair
                    // counts once.
                    var key = ca.id < cb.id ? (fa, fb) : (fb, fa);
                    if (kinematicSeen.Contains(key))
                    {
                        continue;
                    }

                    other.GetTransform(out var xfB);
                    if (!Collision.TestOverlap(fa.Shape, 0, fb.Shape, 0, ref xfA, ref xfB))
                    {
                        continue;
                    }

                    kinematicSeen.Add(key);
                    if (!kinematicOverlaps.ContainsKey(key))
                    {
                        var colliders = ca.id < cb.id ? (ca, cb) : (cb, ca);
                        kinematicOverlaps.Add(key, colliders);
                        // Runs per fixture pair, so a capsule may begin up to three times against
                        // one box, each matched by its own EndPair.
                        BeginPair(colliders.Item1, colliders.Item2, trigger: true, contact: null);
                    }
                }
            }
        }

        // Ended keys are collected first so the dictionary is not changed while its keys are being
        // walked.
        kinematicGone.Clear();
        foreach (var key in kinematicOverlaps.Keys)
        {
            if (!kinematicSeen.Contains(key))
            {
                kinematicGone.Add(key);
            }
        }

        foreach (var key in kinematicGone)
        {
            var (a, b) = kinematicOverlaps[key];
            kinematicOverlaps.Remove(key);
            EndPair(a, b);
        }
    }
}
