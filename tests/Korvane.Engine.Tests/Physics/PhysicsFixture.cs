/*
 * Creates a game object with one collider in a single call, for physics query tests. Each builder
 * returns the component, not its object, so a test can compare it directly with the collider a
 * query reports. No world is passed in; the tests create their TestWorld before calling.
 */
using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, bool trigger = false, float rotation = 0, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static CircleCollider2D Circle(string name, Vector2 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    /// <summary>
    /// The circle sits on the same object as the rigidbody, so options that ignore the body drop it
    /// too.
    /// </summary>
    public static Rigidbody2D Body(string name, Vector2 position, float radius = 0.25f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }
}
