/*
 * Checks physics queries against plain geometry on randomly generated scenes. CsCheck draws
 * crates, balls and a ray or probe from the generators below, and each sample builds its own
 * TestWorld, runs the queries and returns false when a rule is broken. One property covers the
 * ordering and consistency of ray hits, the other compares circle overlaps with the distance
 * between centres.
 */
using System.Numerics;
using CsCheck;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Physics;

public class QueryPropertyTests
{
    private static readonly Gen<Vector2> Point = Gen.Select(Gen.Float[-10, 10], Gen.Float[-10, 10], (x, y) => new Vector2(x, y));
    private static readonly Gen<(Vector2 Center, float Radius)> Ball = Gen.Select(Point, Gen.Float[0.2f, 2f], (c, r) => (c, r));
    /// <summary>
    /// Width and height are drawn independently and a quarter turn swaps them, so angles from 0 to
    /// 90 cover every orientation of a rectangle.
    /// </summary>
    private static readonly Gen<(Vector2 Center, Vector2 Size, float Angle)> Crate =
        Gen.Select(Point, Gen.Float[0.2f, 3f], Gen.Float[0.2f, 3f], Gen.Float[0, 90], (c, w, h, a) => (c, new Vector2(w, h), a));

    [Fact]
    public void Property_ray_hits_are_sorted_lie_on_the_ray_and_agree_with_the_first_hit()
    {
        Gen.Select(Crate.Array[1, 8], Ball.Array[0, 8], Point, Gen.Float[0, 360]).Sample((crates, balls, origin, degrees) =>
        {
            var world = new TestWorld();
            foreach (var (c, s, a) in crates)
            {
                PhysicsFixture.Box("crate", c, s, rotation: a);
            }

            foreach (var (c, r) in balls)
            {
                PhysicsFixture.Circle("ball", c, r);
            }

            var physics = world.Context.SceneManager.ActiveScene.Physics;
            float radians = degrees * MathF.PI / 180;
            var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
            // Points lie in a 20 by 20 square with a diagonal of about 28.3, so a length of 30 can
            // reach any centre from any origin.
            var all = physics.RaycastAll(origin, direction, 30);
            var first = physics.Raycast(origin, direction, 30);

            for (int i = 1; i < all.Count; i++)
            {
                if (all[i].Distance < all[i - 1].Distance)
                {
                    return false;
                }
            }

            if (all.Select(h => h.Collider).Distinct().Count() != all.Count)
            {
                return false;
            }

            // A surface met from outside cannot face along the ray, so the dot product must not be
            // positive beyond rounding.
            foreach (var hit in all.Where(h => !h.StartedInside))
            {
                if (Vector2.Distance(origin + direction * hit.Distance, hit.Point) > 1e-3f
                    || MathF.Abs(hit.Normal.Length() - 1) > 1e-3f
                    || Vector2.Dot(hit.Normal, direction) > 1e-3f)
                {
                    return false;
                }
            }

            if (all.Count == 0)
            {
                return first is null;
            }

            // Only distances are compared, since colliders at equal distance may be reported in
            // either order.
            return first is { } f && MathF.Abs(f.Distance - all[0].Distance) < 1e-4f;
        });
    }

    [Fact]
    public void Property_circle_overlaps_match_the_distance_between_centres()
    {
        Gen.Select(Ball.Array[1, 10], Ball).Sample((balls, probe) =>
        {
            var world = new TestWorld();
            var colliders = balls.Select(b => PhysicsFixture.Circle("ball", b.Center, b.Radius)).ToList();
            var found = world.Context.SceneManager.ActiveScene.Physics.OverlapCircleAll(probe.Center, probe.Radius);

            for (int i = 0; i < balls.Length; i++)
            {
                // Centres 3 apart with radii 1 and 1.5 leave a gap of 0.5, so no overlap; a
                // negative gap means the circles intersect.
                float gap = Vector2.Distance(balls[i].Center, probe.Center) - balls[i].Radius - probe.Radius;
                if (MathF.Abs(gap) < 0.02f)
                {
                    continue; // too close to the edge to call
                }

                // Fails both ways: an overlap that was not reported and a report without an
                // overlap. It relies on colliders[i] being built from balls[i].
                if ((gap < 0) != found.Contains(colliders[i]))
                {
                    return false;
                }
            }

            return true;
        });
    }
}
