using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Color = Korvane.Engine.Presentation.Color;

namespace Korvane.Desktop.Demo;

/// <summary>
/// A test card of everything the renderer draws: every kind of interface control in the theme, a label
/// with colour runs, a focused text field, a scroll list that overflows, world text and particles. Start
/// the game with <c>--scene Widgets</c> to look at it; the window tests check it on a screenshot.
/// </summary>
public static class WidgetsScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Widgets";

    /// <summary>Colour of the red run in the rich label.</summary>
    public static readonly Color RunRed = Color.FromBytes(255, 64, 64);

    /// <summary>Fill of the health bar (share of its width).</summary>
    public const float HealthFill = 0.6f;

    /// <summary>The health bar's rectangle in canvas units (1280 x 720, y up): left, bottom, width, height.</summary>
    public static readonly (float X, float Y, float Width, float Height) HealthBar = (80f, 440f, 400f, 28f);

    /// <summary>Background of the second camera, a small view in the bottom-right corner.</summary>
    public static readonly Color InsetBackground = Color.FromBytes(20, 90, 80);

    /// <summary>Viewport of the second camera: left, top, width, height as fractions of the window.</summary>
    public static readonly (float X, float Y, float Width, float Height) InsetViewport = (0.78f, 0.76f, 0.2f, 0.2f);

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag }.AddComponent<Camera2D>();
        camera.OrthographicSize = DemoScene.CameraHalfHeight;
        camera.BackgroundColor = Color.FromBytes(30, 34, 52);

        // A second camera drawn after the first into a corner: the sparks seen from closer.
        var inset = new GameObject("Inset camera").AddComponent<Camera2D>();
        inset.Transform.Position = new Vector2(5f, -1.5f);
        inset.OrthographicSize = 1f;
        inset.Depth = 1;
        inset.Viewport = InsetViewport;
        inset.BackgroundColor = InsetBackground;

        var text = new GameObject("World text");
        text.Transform.Position = new Vector2(5f, -3.5f);
        var words = text.AddComponent<TextRenderer>();
        words.Text = "world text <color=#ffb02e>+25</color>";
        words.Style.OutlineColor = Color.Black;

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector2(5f, -1.5f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Seed(7);
        emitter.BurstCount = 40;
        emitter.Gravity = Vector2.Zero;
        emitter.Lifetime = (5f, 5f);
        emitter.StartColor = Color.FromBytes(255, 200, 80);
        emitter.EndColor = Color.FromBytes(255, 120, 40, 128);

        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        var catalog = AssetCatalog.Current;

        var panel = canvas.AddChild<Panel>("Panel", new Vector2(40f, 40f), new Vector2(520f, 640f));
        if (catalog.TryGetSprite("ui.panel", out var panelSprite))
        {
            panel.Background = panelSprite;
        }

        var title = panel.AddChild<Label>("Title", new Vector2(40f, 560f), new Vector2(440f, 50f));
        title.Text = "Interface";
        title.Style.FontSize = 40f;
        title.Style.Bold = true;
        title.Style.Alignment = TextAnchor.MiddleLeft;

        var rich = panel.AddChild<Label>("Rich", new Vector2(40f, 500f), new Vector2(440f, 40f));
        rich.Text = $"plain, <color={RunRed.ToHex()}>red run</color>, <color=#66ccff>blue run</color>";
        rich.Style.Alignment = TextAnchor.MiddleLeft;

        var back = panel.AddChild<Image>("Health back", new Vector2(HealthBar.X - 40f, HealthBar.Y - 40f), new Vector2(HealthBar.Width, HealthBar.Height));
        back.Color = Color.FromBytes(20, 22, 34);
        var health = back.AddChild<Image>("Health", Vector2.Zero, new Vector2(HealthBar.Width, HealthBar.Height));
        health.FillMethod = ImageFillMethod.Horizontal;
        health.FillAmount = HealthFill;
        health.Color = Color.FromBytes(90, 220, 110);

        Button(panel, "Play", new Vector2(40f, 320f), interactable: true);
        Button(panel, "Locked", new Vector2(260f, 320f), interactable: false);

        var toggleFace = panel.AddChild<Panel>("Toggle", new Vector2(40f, 260f), new Vector2(44f, 44f));
        var toggle = toggleFace.GameObject.AddComponent<Toggle>();
        var check = toggleFace.AddChild<Image>("Check", new Vector2(10f, 10f), new Vector2(24f, 24f));
        check.Color = Color.FromBytes(24, 20, 16);
        toggle.Checkmark = check.GameObject;
        toggle.IsOn = true;
        var toggleLabel = panel.AddChild<Label>("Toggle label", new Vector2(100f, 260f), new Vector2(300f, 44f));
        toggleLabel.Text = "Bots fill the room";
        toggleLabel.Style.Alignment = TextAnchor.MiddleLeft;

        var track = panel.AddChild<Image>("Slider", new Vector2(40f, 200f), new Vector2(400f, 20f));
        track.Color = Color.FromBytes(28, 32, 48);
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = track.AddChild<Image>("Fill", Vector2.Zero, new Vector2(400f, 20f));
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.Color = Color.FromBytes(255, 176, 46);
        slider.Fill = fill;
        slider.Value = 0.35f;

        var fieldFace = panel.AddChild<Panel>("Name field", new Vector2(40f, 100f), new Vector2(440f, 60f));
        fieldFace.Color = Color.FromBytes(10, 12, 22);
        var field = fieldFace.GameObject.AddComponent<TextInput>();
        field.Placeholder = "Your name";
        field.Text = "Ada / player one";
        fieldFace.GameObject.AddComponent<FocusOnStart>();

        var listFace = canvas.AddChild<Panel>("List", new Vector2(640f, 300f), new Vector2(560f, 380f));
        listFace.ClipChildren = true;
        var list = listFace.GameObject.AddComponent<ScrollList>();
        for (int i = 1; i <= 12; i++)
        {
            var row = new GameObject("Row" + i);
            row.Transform.SetParent(list.Content.Transform, worldPositionStays: false);
            var face = row.AddComponent<Panel>();
            face.SizeDelta = new Vector2(0f, 48f);
            face.Color = i % 2 == 0 ? Color.FromBytes(40, 46, 70) : Color.FromBytes(32, 36, 56);
            var label = face.AddChild<Label>("Name", new Vector2(16f, 0f), new Vector2(500f, 48f));
            label.Text = $"Room {i}   <color=#ffb02e>{i}/8</color>";
            label.Style.Alignment = TextAnchor.MiddleLeft;
        }

        list.RefreshLayout();
    }

    private static void Button(UIElement parent, string caption, Vector2 at, bool interactable)
    {
        var face = parent.AddChild<Panel>(caption, at, new Vector2(200f, 64f));
        var button = face.GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        var label = face.AddChild<Label>("Caption", Vector2.Zero, new Vector2(200f, 64f));
        label.Text = caption;
        label.Style.Bold = true;
        label.Style.FontSize = 26f;
        label.Color = Color.FromBytes(24, 20, 16);
    }
}

/// <summary>Focuses the text field of its object once the scene is running (a field cannot take the focus while its scene is still being built).</summary>
public sealed class FocusOnStart : Behaviour
{
    /// <inheritdoc />
    protected override void Start() => GetComponent<TextInput>()?.Focus();
}
