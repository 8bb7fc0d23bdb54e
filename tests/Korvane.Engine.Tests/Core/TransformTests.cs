/*
 * Checks how position, rotation and scale combine along a chain of transforms, and how reparenting
 * and child lookup behave. The first tests use small hierarchies with results worked out by hand,
 * including mirrored scales. The property tests let CsCheck draw random placements and require
 * that a value converted or written in world space comes back unchanged within a tolerance. Angles
 * are in degrees throughout.
 */
using System.Numerics;
using CsCheck;

namespace Korvane.Engine.Tests.Core;

public class TransformTests
{
    private readonly TestWorld world = new();

    /// <summary>
    /// Compares by distance, because rotated coordinates pick up float error and rarely match
    /// exactly. The message shows both points when the check fails.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_go_through_a_parent_chain_with_rotation_and_negative_scale()
    {
        var root = new GameObject("root").Transform;
        root.Position = new(10, 0);
        root.LocalRotation = 90;
        var body = new GameObject("body").Transform;
        body.SetParent(root, false);
        body.LocalPosition = new(2, 0);         // 90° turns +x into +y
        body.LocalScale = new(-1, 2);           // facing left, twice as tall
        var hand = new GameObject("hand").Transform;
        hand.SetParent(body, false);
        hand.LocalPosition = new(1, 1);
        hand.LocalRotation = 30;

        // The local offset (2, 0) turned by 90 degrees is (0, 2), and adding the root's (10, 0)
        // gives (10, 2).
        Near(new(10, 2), body.Position);
        Assert.Equal(90, body.Rotation, 4);
        // hand local (1, 1) → body scale (-1, 2) → (-1, 2) → root rotation 90° → (-2, -1) → + (10, 0) + body offset (0, 2)
        Near(new(8, 1), hand.Position);
        // Rotations add up, 90 + 30 = 120, and the body's negative x scale doesn't reverse the
        // hand's angle.
        Assert.Equal(120, hand.Rotation, 4);
        Assert.Equal(new Vector2(-1, 2), hand.LossyScale);
        Near(new(8, 1), body.TransformPoint(new(1, 1)));
        Near(new(1, 1), body.InverseTransformPoint(new(8, 1)));
        // Right and Up follow the rotation alone. The body is mirrored in x, yet Right is still +x
        // turned by 90 degrees, not its opposite.
        Near(new(0, 1), body.Right);
        Near(new(-1, 0), body.Up);
        Near(new(MathF.Cos(MathF.PI * 2 / 3), MathF.Sin(MathF.PI * 2 / 3)), hand.Right);

        // Moving the root moves the whole chain.
        root.Position = new(0, 0);
        Near(new(-2, 1), hand.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new(5, 5);
        parent.LocalRotation = 45;
        parent.LocalScale = new(2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new(1, 2);
        child.LocalRotation = 10;

        // By default the world placement is kept, so the local values have to absorb the parent's:
        // the local scale becomes 0.5 to cancel the parent's 2.
        child.SetParent(parent);
        Near(new(1, 2), child.Position);
        Assert.Equal(10, child.Rotation, 3);
        Near(Vector2.One, child.LossyScale);
        Assert.DoesNotContain(world.Context.SceneManager.ActiveScene.RootObjects, r => r.Name == "child");

        // Here the local values are kept instead. With no parent left they are the world values,
        // and the child becomes a root object of the scene again.
        child.SetParent(null, worldPositionStays: false);
        Near(child.LocalPosition, child.Position);
        Assert.Contains(world.Context.SceneManager.ActiveScene.RootObjects, r => r.Name == "child");
    }

    [Fact]
    public void A_cycle_is_refused_and_children_are_found_by_name_and_path()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);

        // c is already below a, so this would close a loop. The call leaves a without a parent and
        // logs one error instead of throwing.
        a.SetParent(c);
        Assert.Null(a.Parent);
        Assert.Single(world.Errors);

        Assert.Same(b, a.Find("b"));
        Assert.Same(c, a.Find("b/c"));
        // Each path segment matches direct children, so the grandchild is reachable as "b/c" but
        // not as "c".
        Assert.Null(a.Find("c"));
        Assert.Null(a.Find("b/x"));
        Assert.Equal(1, a.ChildCount);
        Assert.Same(b, a.GetChild(0));
        Assert.Equal([b], a.Children);
    }

    private static readonly Gen<float> Coordinate = Gen.Float[-100, 100];
    private static readonly Gen<float> Angle = Gen.Float[-360, 360];
    /// <summary>
    /// Sizes stay between 0.25 and 4 because a scale near zero can't be inverted with useful
    /// precision. The random sign brings in mirrored axes.
    /// </summary>
    private static readonly Gen<float> ScaleAxis = Gen.Float[0.25f, 4].SelectMany(v => Gen.Bool.Select(neg => neg ? -v : v));
    private static readonly Gen<Vector2> Point = Gen.Select(Coordinate, Coordinate, (x, y) => new Vector2(x, y));
    private static readonly Gen<(Vector2 P, float R, Vector2 S)> Placement =
        Gen.Select(Point, Angle, Gen.Select(ScaleAxis, ScaleAxis, (x, y) => new Vector2(x, y)), (p, r, s) => (p, r, s));

    [Fact]
    public void Property_world_and_local_points_round_trip_through_any_chain()
    {
        Gen.Select(Placement.Array[1, 4], Point).Sample((chain, point) =>
        {
            // CsCheck may run samples on several threads, so each sample builds its own world
            // instead of sharing the one in the field.
            var w = new TestWorld();
            Transform? parent = null;
            foreach (var (p, r, s) in chain)
            {
                var t = new GameObject("t").Transform;
                t.SetParent(parent, false);
                t.LocalPosition = p;
                t.LocalRotation = r;
                t.LocalScale = s;
                parent = t;
            }

            // The generated array holds one to four placements, so the loop has run at least once
            // and parent is set.
            var leaf = parent!;
            var world = leaf.TransformPoint(point);
            var back = leaf.InverseTransformPoint(world);
            // Float error grows with the size of the coordinates, so the allowance does too: a
            // world point 99 units out may be off by 0.1.
            float tolerance = 1e-3f * (1 + world.Length());
            return Vector2.Distance(point, back) <= tolerance;
        });
    }

    [Fact]
    public void Property_setting_the_world_position_and_rotation_reads_back_under_any_parent()
    {
        Gen.Select(Placement, Point, Angle).Sample((parentPlacement, position, rotation) =>
        {
            var w = new TestWorld();
            var parent = new GameObject("p").Transform;
            parent.LocalPosition = parentPlacement.P;
            parent.LocalRotation = parentPlacement.R;
            parent.LocalScale = parentPlacement.S;
            var child = new GameObject("c").Transform;
            child.SetParent(parent, false);

            child.Position = position;
            child.Rotation = rotation;
            // The angles are compared without wrapping, so 350 has to read back as 350 and not as
            // -10.
            return Vector2.Distance(position, child.Position) <= 1e-3f * (1 + position.Length() + parentPlacement.P.Length())
                && MathF.Abs(rotation - child.Rotation) <= 1e-3f;
        });
    }
}
