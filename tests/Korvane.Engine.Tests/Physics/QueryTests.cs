/*
 * Pins down raycasts, circle casts and overlap queries with small hand-placed scenes whose answers
 * can be worked out on paper. Each test places colliders through the PhysicsFixture builders, then
 * queries the active scene's physics world with no frame stepped in between. Besides distances,
 * points and normals, the tests fix how QueryOptions narrows the results and how moving, disabling
 * or mirroring an object affects them.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using static Korvane.Engine.Tests.Physics.PhysicsFixture;

namespace Korvane.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this world exists before the
    /// test body places anything and no collider carries over from another test.
    /// </summary>
    private readonly TestWorld world = new();

    private PhysicsWorld Physics => world.Context.SceneManager.ActiveScene.Physics;

    [Fact]
    public void Raycast_returns_the_nearest_hit_with_point_normal_distance_and_fraction()
    {
        var far = Box("far", new(10, 0), new(1, 4));
        var near = Box("near", new(5, 0), new(1, 4));

        var hit = Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20);

        Assert.NotNull(hit);
        Assert.Same(near, hit.Value.Collider);
        // The box is 1 wide and centred at x = 5, so its near face is at 4.5; the fraction is that
        // distance over the ray length, 4.5 / 20 = 0.225.
        Assert.Equal(4.5f, hit.Value.Distance, 3);
        Assert.Equal(4.5f / 20f, hit.Value.Fraction, 4);
        Assert.Equal(new Vector2(4.5f, 0), hit.Value.Point);
        Assert.Equal(-Vector2.UnitX, hit.Value.Normal);
        Assert.False(hit.Value.StartedInside);
        Assert.NotSame(far, hit.Value.Collider);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_once_nearest_first_and_stops_at_the_distance()
    {
        // Created far to near so that creation order cannot pass for distance order.
        var c = Box("c", new(9, 0), new(1, 1));
        var b = Circle("b", new(6, 0), 0.5f);
        var a = Box("a", new(3, 0), new(1, 1));
        Box("beyond", new(30, 0), new(1, 1));

        // The direction has length 2 on purpose: distances must still come out in world units. If
        // its length stretched the ray to 40, the box called beyond, with its face at 29.5, would
        // be hit as well.
        var hits = Physics.RaycastAll(Vector2.Zero, new Vector2(2, 0), 20);

        Assert.Equal([a, b, c], hits.Select(h => h.Collider));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_hits_it_at_distance_zero_unless_told_otherwise()
    {
        var inside = Box("inside", Vector2.Zero, new(2, 2));
        var wall = Box("wall", new(5, 0), new(1, 4));

        var hit = Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10)!.Value;
        Assert.Same(inside, hit.Collider);
        Assert.True(hit.StartedInside);
        Assert.Equal(0, hit.Distance);
        Assert.Equal(Vector2.Zero, hit.Point);
        // No surface was crossed, so the normal is simply the reverse of the ray direction and the
        // point is the origin.
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        var all = Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10);
        Assert.Equal([inside, wall], all.Select(h => h.Collider));

        // Leaving out colliders that contain the origin lets the ray go on to the wall, whose face
        // is at 5 - 0.5 = 4.5.
        var skipping = Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, new QueryOptions { StartInColliders = false })!.Value;
        Assert.Same(wall, skipping.Collider);
        Assert.Equal(4.5f, skipping.Distance, 3);

        var ignoring = Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, QueryOptions.Ignoring(inside))!.Value;
        Assert.Same(wall, ignoring.Collider);
    }

    [Fact]
    public void Triggers_are_included_unless_the_options_leave_them_out()
    {
        var trigger = Box("trigger", new(2, 0), new(1, 1), trigger: true);
        var solid = Box("solid", new(4, 0), new(1, 1));

        Assert.Same(trigger, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10)!.Value.Collider);
        Assert.Same(solid, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, QueryOptions.SolidsOnly)!.Value.Collider);
        // The circle spans x from 1 to 5 and reaches both boxes, so only the option accounts for
        // the missing trigger.
        Assert.Equal([solid], Physics.OverlapCircleAll(new(3, 0), 2, QueryOptions.SolidsOnly));
        Assert.Equal(2, Physics.OverlapCircleAll(new(3, 0), 2).Count);
    }

    [Fact]
    public void Options_leave_out_a_body_with_all_its_colliders_and_filter_by_tag()
    {
        var rb = Body("caster", Vector2.Zero, 0.5f);
        var child = new GameObject("arm");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new(1, 0);
        child.AddComponent<BoxCollider2D>().Size = new(0.5f, 0.5f);
        var target = Box("target", new(5, 0), new(1, 1), tag: "Player");
        Box("crate", new(3, 0), new(1, 1));

        // The ray starts inside the caster's own circle, which is skipped, but the arm's face at x
        // = 0.75 still counts although it belongs to the same body.
        Assert.Equal("arm", Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, new QueryOptions { StartInColliders = false })!.Value.Collider.Name);
        // Ignoring the body also drops the arm, a collider on a child object, so the crate at x =
        // 2.5 comes first.
        Assert.Equal("crate", Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, QueryOptions.Ignoring(rb))!.Value.Collider.Name);
        // The crate keeps the default tag and is filtered out, so the ray reaches the target
        // behind it.
        Assert.Same(target, Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10, new QueryOptions { IgnoreBody = rb, Tag = "Player" })!.Value.Collider);
    }

    [Fact]
    public void A_missed_ray_and_a_degenerate_direction_return_nothing()
    {
        Box("box", new(5, 5), new(1, 1));
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        // A zero vector gives no direction to cast along; the query answers null instead of
        // throwing.
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.Zero, 10));
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.Normalize(Vector2.One), 6)); // 7.07 away
        // The diagonal ray first meets the box at its corner (4.5, 4.5), about 6.36 along, so a
        // length of 6 falls short while the default length reaches it.
        Assert.NotNull(Physics.Raycast(Vector2.Zero, Vector2.Normalize(Vector2.One)));
    }

    [Theory]
    [InlineData(0f, 0.5f, 3.5f)]     // straight at a wall face at x = 4.5 - 0.5: the centre stops a radius short
    [InlineData(0f, 0.25f, 3.75f)]
    [InlineData(1.9f, 0.5f, 3.5f)]   // off centre but still on the face
    public void CircleCast_stops_where_the_circle_touches_the_wall(float y, float radius, float expected)
    {
        var wall = Box("wall", new(4.5f, 0), new(1, 4));

        var hit = Physics.CircleCast(new Vector2(0, y), radius, Vector2.UnitX, 10)!.Value;

        Assert.Same(wall, hit.Collider);
        Assert.InRange(hit.Distance, expected * 0.99f, expected * 1.01f);
        // The reported point is the contact on the wall's face at x = 4, not the circle's centre,
        // which stops a radius earlier.
        Assert.InRange(hit.Point.X, 3.99f, 4.01f);
        Assert.True(Vector2.Distance(hit.Normal, -Vector2.UnitX) < 0.01f, $"normal {hit.Normal}");
    }

    [Fact]
    public void CircleCast_grazes_past_what_a_ray_would_miss_and_reports_an_overlap_at_the_start()
    {
        // The post's lowest point is at y = 0.5, so a ray along y = 0 passes under it.
        var post = Circle("post", new(5, 1), 0.5f);
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));

        // The radii add up to 0.6 + 0.5 = 1.1, more than the height difference of 1, so the circle
        // touches the post at about 5 - 0.458 = 4.542.
        var hit = Physics.CircleCast(Vector2.Zero, 0.6f, Vector2.UnitX, 10)!.Value;
        Assert.Same(post, hit.Collider);

        // Centres 1.1 apart at contact: dx = sqrt(1.1² - 1²).
        float expected = 5 - MathF.Sqrt(1.1f * 1.1f - 1);
        Assert.InRange(hit.Distance, expected * 0.99f, expected * 1.01f);

        // The centres start 0.8 apart, less than 1.1, so the shapes already overlap and the
        // distance is zero.
        var start = Physics.CircleCast(new Vector2(5, 0.2f), 0.6f, Vector2.UnitX, 10)!.Value;
        Assert.True(start.StartedInside);
        Assert.Equal(0, start.Distance);
        Assert.Null(Physics.CircleCast(new Vector2(5, 0.2f), 0.6f, Vector2.UnitX, 10, new QueryOptions { StartInColliders = false }));
        // With radius 0.3 the sum is 0.8, less than the height difference of 1, so the circle
        // slips under the post.
        Assert.Null(Physics.CircleCast(Vector2.Zero, 0.3f, Vector2.UnitX, 10));
    }

    [Fact]
    public void Overlaps_confirm_the_broadphase_candidates_with_the_exact_shapes()
    {
        var box = Box("box", new(0, 0), new(2, 2));
        var diamond = Box("diamond", new(5, 0), new(2, 2), rotation: 45);
        var ball = Circle("ball", new(0, 5), 1);

        // The circle's bounding square reaches the box's corner region, the circle itself does not.
        Assert.Empty(Physics.OverlapCircleAll(new(1.9f, 1.9f), 1.2f));
        // The box corner (1, 1) is about 0.71 from this centre and within the radius of 1; from
        // (1.9, 1.9) it was about 1.27, just beyond 1.2.
        Assert.Equal([box], Physics.OverlapCircleAll(new(1.5f, 1.5f), 1.0f));

        // The diamond's bounding box contains (5.9, 0.9); the turned square does not.
        Assert.Null(Physics.OverlapPoint(new(5.9f, 0.9f)));
        // Turned by 45 degrees, the square reaches about 1.41 above its centre, so a point 1.3 up
        // is inside although the unturned square ends at 1.
        Assert.Same(diamond, Physics.OverlapPoint(new(5, 1.3f)));
        Assert.Same(ball, Physics.OverlapPoint(new(0.5f, 5.5f)));

        Assert.Equal([diamond], Physics.OverlapBoxAll(new(3.8f, 0), new(1, 1), 0));
        // The nearest corner of this box, (4, 1), lies inside the diamond's bounding box but
        // outside the diamond; the box one line up covers the diamond's left tip at about x =
        // 3.59.
        Assert.Empty(Physics.OverlapBoxAll(new(3.5f, 1.5f), new(1, 1), 0));
        Assert.Equal(3, Physics.OverlapBoxAll(new(2.5f, 2.5f), new(6, 6), 0).Count);
    }

    [Fact]
    public void Queries_see_objects_moved_this_frame_and_not_disabled_ones()
    {
        var box = Box("box", new(5, 0), new(1, 1));
        // No frame runs after the move, so the query itself must pick up the new position.
        box.Transform.Position = new(5, 10);
        Assert.Null(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        Assert.Same(box, Physics.Raycast(new(0, 10), Vector2.UnitX, 10)!.Value.Collider);

        // Disabling the component and deactivating its object each hide the collider, and
        // reversing both brings it back without adding it again.
        box.Enabled = false;
        Assert.Null(Physics.Raycast(new(0, 10), Vector2.UnitX, 10));
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.Null(Physics.Raycast(new(0, 10), Vector2.UnitX, 10));
        box.GameObject.SetActive(true);
        Assert.NotNull(Physics.Raycast(new(0, 10), Vector2.UnitX, 10));
    }

    [Fact]
    public void A_mirrored_object_mirrors_its_collider_offset()
    {
        var go = new GameObject("facing");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new(1, 1);
        box.Offset = new(2, 0);
        Assert.Same(box, Physics.OverlapPoint(new(2, 0)));

        // A scale of -1 on x turns the offset of 2 into -2, and the bounds must follow as well as
        // the exact shape test.
        go.Transform.LocalScale = new(-1, 1);
        Assert.Null(Physics.OverlapPoint(new(2, 0)));
        Assert.Same(box, Physics.OverlapPoint(new(-2, 0)));
        Assert.Equal(new Vector2(-2, 0), box.Bounds.Center);
    }
}
