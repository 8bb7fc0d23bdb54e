using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Color = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Demo;

/// <summary>
/// The scene the window shows until the menus exist: a dusk sky with two parallax layers, three
/// platforms with lit top edges, a ball that falls and bounces, a title and a button that drops the ball
/// again. Its layout and colours are public so the window tests can look for them on a screenshot.
/// </summary>
public static class DemoScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Demo";

    /// <summary>Camera half-height in world units: at 720 lines, 64 pixels a unit.</summary>
    public const float CameraHalfHeight = 5.625f;

    /// <summary>Ball radius in world units.</summary>
    public const float BallRadius = 0.5f;

    /// <summary>Share of its speed the ball keeps on each bounce.</summary>
    public const float BallBounciness = 0.7f;

    /// <summary>Title text.</summary>
    public const string Title = "KORVANE";

    /// <summary>Caption of the button.</summary>
    public const string ButtonCaption = "Drop the ball";

    /// <summary>Where the camera looks, in world units.</summary>
    public static readonly Vector2 CameraCenter = Vector2.Zero;

    /// <summary>Where the ball starts, in world units.</summary>
    public static readonly Vector2 BallStart = new(-6.5f, 4f);

    /// <summary>The ball's fill: a bright teal that reads at a glance against the dusk and differs from the interface's amber.</summary>
    public static readonly Color BallColour = new(38, 214, 190);

    /// <summary>The ball's outline.</summary>
    public static readonly Color BallOutline = new(40, 22, 10);

    /// <summary>The platforms: centre and size in world units (whole units wide, to fit the tiles).</summary>
    public static readonly IReadOnlyList<(Vector2 Center, Vector2 Size)> Platforms =
    [
        (new Vector2(0f, -5.1f), new Vector2(18f, 2f)),
        (new Vector2(-5.5f, -1.2f), new Vector2(5f, 0.5f)),
        (new Vector2(5f, 0.9f), new Vector2(4f, 0.5f)),
    ];

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        Backdrop();
        for (int i = 0; i < Platforms.Count; i++)
        {
            Platform("Platform" + i, Platforms[i].Center, Platforms[i].Size);
        }

        var ball = Ball();

        var title = new GameObject("Title").AddComponent<DemoLabel>();
        title.Text = Title;
        title.Image = "ui.logo";
        title.Size = 80;
        title.Top = 20;
        title.Bold = true;
        var hint = new GameObject("Hint").AddComponent<DemoLabel>();
        hint.Text = "R or the button drops the ball again; F11 toggles fullscreen";
        hint.Size = 22;
        hint.Top = 104;

        var button = new GameObject("DropButton").AddComponent<DemoButton>();
        button.Caption = ButtonCaption;
        button.Clicked += ball.Drop;
    }

    private static void Backdrop()
    {
        Sprite("Sky", "bg.dusk.sky", CameraCenter, -100, new Vector2(22f, 12f));
        Sprite("Far", "bg.dusk.far", new Vector2(0f, -5.8f), -90, new Vector2(24f, 12f));
        Sprite("Near", "bg.dusk.near", new Vector2(0f, -6.6f), -80, new Vector2(22f, 11f));
    }

    /// <summary>A static box collider drawn with the dusk tiles: end pieces and repeated middles, lit top row.</summary>
    private static void Platform(string name, Vector2 center, Vector2 size)
    {
        var platform = new GameObject(name);
        platform.Transform.Position = center;
        platform.AddComponent<BoxCollider2D>().Size = size;

        int columns = (int)MathF.Round(size.X);
        float left = center.X - (size.X / 2f) + 0.5f;
        float top = center.Y + (size.Y / 2f);
        bool thin = size.Y < 1f;
        int rows = thin ? 1 : (int)MathF.Round(size.Y);
        for (int row = 0; row < rows; row++)
        {
            float y = thin ? top - 0.25f : top - 0.5f - row;
            for (int c = 0; c < columns; c++)
            {
                string piece = c == 0 ? ".left" : c == columns - 1 ? ".right" : "";
                string kind = thin ? "plat" : row == 0 ? "top" : "";
                string sprite = kind.Length == 0 ? "tile.dusk" + (piece.Length == 0 ? ".fill" : piece) : $"tile.dusk.{kind}{piece}";
                var tile = new GameObject(name + ".tile");
                tile.Transform.SetParent(platform.Transform);
                tile.Transform.Position = new Vector2(left + c, y);
                var drawn = tile.AddComponent<DemoSprite>();
                drawn.Sprite = sprite;
                drawn.SortingOrder = 0;
            }
        }
    }

    private static DemoBall Ball()
    {
        var ball = new GameObject("Ball");
        ball.Transform.Position = BallStart;
        ball.AddComponent<Rigidbody2D>();
        var collider = ball.AddComponent<CircleCollider2D>();
        collider.Radius = BallRadius;
        collider.Bounciness = BallBounciness;

        // A dark outline disc behind a slightly smaller fill: the flat, outlined look of everything else.
        var outline = ball.AddComponent<DemoSprite>();
        outline.Sprite = DemoSprite.Disc;
        outline.Colour = BallOutline;
        outline.Size = new Vector2(2 * BallRadius);
        outline.SortingOrder = 10;
        var fill = new GameObject("Ball.fill");
        fill.Transform.SetParent(ball.Transform, worldPositionStays: false);
        var face = fill.AddComponent<DemoSprite>();
        face.Sprite = DemoSprite.Disc;
        face.Colour = BallColour;
        face.Size = new Vector2((2 * BallRadius) - 0.12f);
        face.SortingOrder = 11;
        return ball.AddComponent<DemoBall>();
    }

    private static void Sprite(string name, string sprite, Vector2 position, int order, Vector2? size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var drawn = go.AddComponent<DemoSprite>();
        drawn.Sprite = sprite;
        drawn.SortingOrder = order;
        drawn.Size = size;
    }
}
