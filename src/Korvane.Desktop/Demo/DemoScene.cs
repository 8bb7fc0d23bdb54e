using System.Numerics;
using Korvane.Desktop.Rendering;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Physics;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Color = Korvane.Engine.Presentation.Color;

namespace Korvane.Desktop.Demo;

/// <summary>
/// The scene the window shows until the menus exist, built from the engine's parts: a camera, a dusk
/// sky with two parallax layers, three platforms (static colliders drawn with tiles whose top edge is
/// lit), a ball that falls and bounces (a dynamic body with bounciness and a bounce sound), and an
/// interface canvas with the logo, a line of help and a button that drops the ball again. Its layout and
/// colours are public so the window tests can look for them on a screenshot.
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

    /// <summary>Caption of the button.</summary>
    public const string ButtonCaption = "Drop the ball";

    /// <summary>Size of the button in canvas units (1280 x 720 reference).</summary>
    public static readonly Vector2 ButtonSize = new(260f, 64f);

    /// <summary>Margin of the button from the canvas's top-right corner, in canvas units.</summary>
    public const float ButtonMargin = 24f;

    /// <summary>Where the camera looks, in world units.</summary>
    public static readonly Vector2 CameraCenter = Vector2.Zero;

    /// <summary>Where the ball starts, in world units.</summary>
    public static readonly Vector2 BallStart = new(-6.5f, 4f);

    /// <summary>The ball's fill: a bright teal that reads at a glance against the dusk and differs from the interface's amber.</summary>
    public static readonly Color BallColour = Color.FromBytes(38, 214, 190);

    /// <summary>The ball's outline.</summary>
    public static readonly Color BallOutline = Color.FromBytes(40, 22, 10);

    /// <summary>Colour behind the sky (seen only if the sky sprite is missing).</summary>
    public static readonly Color Backdrop = Color.FromBytes(46, 38, 92);

    /// <summary>The platforms: centre and size in world units (whole units wide, to fit the tiles).</summary>
    public static readonly IReadOnlyList<(Vector2 Center, Vector2 Size)> Platforms =
    [
        (new Vector2(0f, -5.1f), new Vector2(18f, 2f)),
        (new Vector2(-5.5f, -1.2f), new Vector2(5f, 0.5f)),
        (new Vector2(5f, 0.9f), new Vector2(4f, 0.5f)),
    ];

    /// <summary>The ball's picture: the host's generated disc, tinted.</summary>
    private static readonly Sprite Disc = new("demo.disc", TextureCache.BuiltinDisc, new PixelRect(0, 0, 128, 128), new Vector2(0.5f, 0.5f), 128f);

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        // Paced like a game: where the display gives no vertical sync (a virtual display), unpaced
        // frames would run the ball's fall in a fraction of its real time.
        Application.TargetFrameRate = 60;

        var camera = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag };
        camera.Transform.Position = CameraCenter;
        var lens = camera.AddComponent<Camera2D>();
        lens.OrthographicSize = CameraHalfHeight;
        lens.BackgroundColor = Backdrop;

        // Sky and parallax layers, stretched over the view (1024 x 512 pixels are 16 x 8 units).
        Picture("Sky", "bg.dusk.sky", CameraCenter, -100, new Vector2(22f / 16f, 12f / 8f));
        Picture("Far", "bg.dusk.far", new Vector2(0f, -5.8f), -90, new Vector2(1.5f, 1.5f));
        Picture("Near", "bg.dusk.near", new Vector2(0f, -6.6f), -80, new Vector2(22f / 16f, 11f / 8f));

        for (int i = 0; i < Platforms.Count; i++)
        {
            Platform("Platform" + i, Platforms[i].Center, Platforms[i].Size);
        }

        var ball = Ball();
        Interface(ball);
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
                string end = c == 0 ? ".left" : c == columns - 1 ? ".right" : "";
                string sprite = thin ? $"tile.dusk.plat{end}" : row == 0 ? $"tile.dusk.top{end}" : end.Length == 0 ? "tile.dusk.fill" : $"tile.dusk{end}";
                var tile = new GameObject(name + ".tile");
                tile.Transform.SetParent(platform.Transform);
                tile.Transform.Position = new Vector2(left + c, y);
                tile.AddComponent<SpriteRenderer>().SetSprite(sprite);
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

        // A dark disc behind a slightly smaller fill: the flat, outlined look of everything else.
        var outline = ball.AddComponent<SpriteRenderer>();
        outline.Sprite = Disc;
        outline.DrawMode = SpriteDrawMode.Sliced;
        outline.Size = new Vector2(2 * BallRadius);
        outline.Color = BallOutline;
        outline.SortingOrder = 10;
        var fill = new GameObject("Ball.fill");
        fill.Transform.SetParent(ball.Transform, worldPositionStays: false);
        var face = fill.AddComponent<SpriteRenderer>();
        face.Sprite = Disc;
        face.DrawMode = SpriteDrawMode.Sliced;
        face.Size = new Vector2((2 * BallRadius) - 0.12f);
        face.Color = BallColour;
        face.SortingOrder = 11;

        var sound = ball.AddComponent<AudioSource>();
        if (AssetCatalog.Current.TryGetSound(DemoBall.BounceSound, out var clip))
        {
            sound.Clip = clip;
        }

        return ball.AddComponent<DemoBall>();
    }

    private static void Interface(DemoBall ball)
    {
        // The interface scales with the window's height, so it keeps its place from a phone-sized window to fullscreen.
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;

        var logo = canvas.AddChild<Image>("Logo");
        logo.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(300f, 80f));
        logo.PreserveAspect = true;
        if (AssetCatalog.Current.TryGetSprite("ui.logo", out var art))
        {
            logo.Sprite = art;
        }

        var hint = canvas.AddChild<Label>("Hint");
        hint.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(900f, 30f));
        hint.Text = "R or the button drops the ball again; F11 toggles fullscreen";
        hint.Style.FontSize = 22f;
        hint.Style.OutlineColor = Color.FromBytes(10, 10, 16);
        hint.Style.OutlineWidth = 1.5f;

        var face = canvas.AddChild<Panel>("DropButton");
        face.SetAnchor(new Vector2(1f, 1f), new Vector2(-ButtonMargin, -ButtonMargin), ButtonSize);
        face.Color = Color.White;
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.Add(ball.Drop);
        var caption = face.AddChild<Label>("Caption");
        caption.Stretch();
        caption.Text = ButtonCaption;
        caption.Style.FontSize = 26f;
        caption.Style.Bold = true;
        caption.Color = Color.FromBytes(24, 20, 16);
    }

    private static void Picture(string name, string sprite, Vector2 position, int order, Vector2 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var drawn = go.AddComponent<SpriteRenderer>();
        drawn.SetSprite(sprite);
        drawn.SortingOrder = order;
    }
}
