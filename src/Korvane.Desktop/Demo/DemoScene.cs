using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Desktop.Demo;

/// <summary>
/// The scene the window shows until the menus exist: a sky, three platforms with lit top edges, a ball
/// that falls and bounces, a title and a button that drops the ball again. Its layout and colours are
/// public so the window tests can look for them on a screenshot.
/// </summary>
public static class DemoScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Demo";

    /// <summary>Camera half-height in world units: at 720 pixels, 64 pixels a unit.</summary>
    public const float CameraHalfHeight = 5.625f;

    /// <summary>Ball radius in world units.</summary>
    public const float BallRadius = 0.5f;

    /// <summary>Share of its speed the ball keeps on each bounce.</summary>
    public const float BallBounciness = 0.7f;

    /// <summary>Where the ball starts, in world units.</summary>
    public static readonly Vector2 BallStart = new(-6.5f, 4f);

    /// <summary>The platforms: centre and size in world units.</summary>
    public static readonly IReadOnlyList<(Vector2 Center, Vector2 Size)> Platforms =
    [
        (new Vector2(0f, -4.6f), new Vector2(18f, 1f)),
        (new Vector2(-5.5f, -1.2f), new Vector2(5f, 0.5f)),
        (new Vector2(5f, 0.9f), new Vector2(4.5f, 0.5f)),
    ];

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        for (int i = 0; i < Platforms.Count; i++)
        {
            var (center, size) = Platforms[i];
            var platform = new GameObject("Platform" + i);
            platform.Transform.Position = center;
            platform.AddComponent<BoxCollider2D>().Size = size;
        }

        var ball = new GameObject("Ball");
        ball.Transform.Position = BallStart;
        ball.AddComponent<Rigidbody2D>();
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = BallRadius;
        collider.Bounciness = BallBounciness;
        ball.AddComponent<DemoBall>();
    }
}
