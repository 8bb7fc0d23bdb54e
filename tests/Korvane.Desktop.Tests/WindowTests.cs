using System.Globalization;
using Korvane.Desktop.Demo;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Tests.Support;
using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Starts the real game as a separate process on a display (DISPLAY, or an Xvfb of the tests' own) and
/// checks the pictures it writes: the demo scene's sky, platforms, ball and button where the scene puts them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    private static string Sprites => Path.Combine(Path.GetDirectoryName(GameProcess.GamePath)!, "content", "sprites");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_demo_scene_shows_sky_platforms_ball_and_button_at_the_requested_size(int width, int height)
    {
        var picture = Screenshot(frames: 30, width, height);
        var screen = new Point(width, height);
        var view = new WorldView(DemoScene.CameraCenter, DemoScene.CameraHalfHeight, screen);

        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 200, $"only {picture.DistinctColours()} colours: the frame is blank or flat");
        Assert.Equal(255, picture.Mean(0, 0, width, height).A);

        // Sky: the top-left corner shows the top of the sky picture (stretched, so compare band means).
        var sky = Picture.Load(Path.Combine(Sprites, "bg_dusk_sky.png"));
        AssertNear(sky.Mean(0, 0, sky.Width / 8, sky.Height / 20), picture.Mean(0, 0, width / 10, height / 40), 16, "sky at the top");

        // Platforms: the middle of each ledge shows the platform tile's colours, not the sky behind it.
        var tile = SpriteMean("tile.dusk.plat", 0.25, 0.25, 0.5, 0.5);
        foreach (var (center, size) in DemoScene.Platforms.Skip(1))
        {
            var top = view.ToScreen(new System.Numerics.Vector2(center.X, center.Y + (size.Y / 2)));
            float unit = view.PixelsPerUnit;
            var seen = picture.Mean((int)(top.X - unit), (int)(top.Y + (unit * 0.125f)), (int)(2 * unit), (int)(unit * 0.25f));
            AssertNear(tile, seen, 24, $"platform at {center}");
        }

        // Ball: in flight from its start towards the left ledge, in the accent colour.
        var ball = picture.Centroid(Rgba(DemoScene.BallColour), 12);
        Assert.NotNull(ball);
        var start = view.ToScreen(DemoScene.BallStart);
        Assert.InRange(ball.Value.X, start.X, start.X + (2 * view.PixelsPerUnit));
        Assert.True(ball.Value.Y > start.Y, $"the ball at {ball} is not below its start {start}");

        // Button: the sheet's button face fills its rectangle beside the caption.
        var face = SpriteMean("ui.button", 0.3, 0.3, 0.1, 0.2);
        var button = ButtonBounds(screen);
        AssertNear(face, picture.Mean(button.X + (button.Width / 16), button.Y + (button.Height / 3), button.Width / 16, button.Height / 4), 12, "button face");
    }

    [SkippableTheory]
    [InlineData(DemoScene.Name, 1280, 720)]
    [InlineData(DemoScene.Name, 800, 600)]
    [InlineData(WidgetsScene.Name, 1280, 720)]
    public void The_renderers_shortcuts_draw_the_same_pixels_as_the_long_way(string scene, int width, int height)
    {
        // The parallax layer's ground is drawn without blending, pieces off the screen are left out, and
        // draws are grouped by texture where nothing between overlaps them (the widgets card's panels,
        // labels and images); drawn the long way the frame must be the same, pixel for pixel.
        var (quick, quickRun) = Screenshot(30, width, height, scene, []);
        var (plain, plainRun) = Screenshot(30, width, height, scene, ["--no-shortcuts"]);

        Assert.Matches(scene == DemoScene.Name ? @"[1-9]\d* opaque bands drawn unblended" : @"[1-9]\d* draws moved to join their texture", quickRun.Output);
        Assert.Contains(" 0 opaque bands drawn unblended, 0 pieces outside the view left out, 0 draws moved", plainRun.Output, StringComparison.Ordinal);
        int differing = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                differing += quick.At(x, y) == plain.At(x, y) ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
    }

    [SkippableFact]
    public void The_ball_falls_onto_the_ledge_and_bounces_off_it()
    {
        // Frames step a fixed 1/60 s, so these are the same moments on every machine: falling, at the
        // ledge, and on the way back up.
        var falling = Screenshot(frames: 30).Centroid(Rgba(DemoScene.BallColour), 12);
        var atLedge = Screenshot(frames: 57).Centroid(Rgba(DemoScene.BallColour), 12);
        var bounced = Screenshot(frames: 80).Centroid(Rgba(DemoScene.BallColour), 12);

        Assert.NotNull(falling);
        Assert.NotNull(atLedge);
        Assert.NotNull(bounced);
        var view = new WorldView(DemoScene.CameraCenter, DemoScene.CameraHalfHeight, new Point(1280, 720));
        var (ledge, size) = DemoScene.Platforms[1];
        float resting = view.ToScreen(new System.Numerics.Vector2(0, ledge.Y + (size.Y / 2) + DemoScene.BallRadius)).Y;

        Assert.True(atLedge.Value.Y > falling.Value.Y + 100, $"the ball did not fall: {falling} then {atLedge}");
        Assert.InRange(atLedge.Value.Y, resting - (0.3 * view.PixelsPerUnit), resting + 4);
        Assert.True(bounced.Value.Y < atLedge.Value.Y - 50, $"the ball did not bounce: {atLedge} then {bounced}");
    }

    [SkippableFact]
    public void The_bounces_are_heard()
    {
        // The audio library's file writer stands in for speakers: it mixes in real time into a WAV file.
        // The run is on the real clock and the scene is paced at 60 frames a second, so 240 frames last
        // at least 4 s however fast the machine is (a slower one only mixes longer); the ball reaches the
        // ledge after about one. The window is small because only the sound matters here.
        string screen = display.Require();
        string wav = Path.Combine(folder, "mix.wav");
        string conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[wave]\nfile = {wav}\n");
        var run = GameProcess.Run(screen, Timeout,
            new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf },
            "--frames", "240", "--width", "320", "--height", "180", "--settings-dir", folder, "--seed", "1", "--scene", DemoScene.Name);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("no sound device", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be loaded", run.Output, StringComparison.Ordinal);
        var mix = WaveFile.Load(wav);
        Assert.True(mix.Seconds > 1.5, $"only {mix.Seconds:0.00} s were mixed");

        // Silence while the ball is in the air, then the bounce.
        Assert.True(mix.Peak(0, 0.5) < 0.005, $"sound before the first bounce: peak {mix.Peak(0, 0.5)}");
        Assert.True(mix.Peak(0.5) > 0.02, $"no bounce was heard: peak {mix.Peak(0.5)} over {mix.Seconds:0.00} s");
    }

    [SkippableFact]
    public void The_developer_view_outlines_the_colliders()
    {
        var plain = Screenshot(frames: 30);
        var outlined = Screenshot(frames: 30, developerView: true);
        var view = new WorldView(DemoScene.CameraCenter, DemoScene.CameraHalfHeight, new Point(1280, 720));
        var (center, size) = DemoScene.Platforms[1];
        var corner = view.ToScreen(new System.Numerics.Vector2(center.X - (size.X / 2), center.Y + (size.Y / 2)));
        int width = (int)(size.X * view.PixelsPerUnit);
        var green = new Rgba(80, 255, 120);

        // The ledge's top edge, one pixel thick, in the overlay's green; nothing of it without the overlay.
        Assert.True(outlined.Find(green, 40, (int)corner.X, (int)corner.Y - 1, width, 3).Count() > width / 2, "no collider outline along the ledge");
        Assert.Empty(plain.Find(green, 40, (int)corner.X, (int)corner.Y - 1, width, 3));
    }

    [SkippableFact]
    public void The_widgets_card_shows_colour_runs_fills_buttons_and_the_focused_field()
    {
        var picture = Screenshot(frames: 10, scene: WidgetsScene.Name);
        var amber = new Rgba(255, 176, 46);

        // The rich label's red run is drawn red (and only part of the label is).
        int red = picture.Find(Rgba(WidgetsScene.RunRed), 40, 80, 140, 440, 40).Count();
        int white = picture.Find(new Rgba(255, 255, 255), 40, 80, 140, 440, 40).Count();
        Assert.True(red > 40, $"only {red} pixels of the red run");
        Assert.True(white > 40, $"only {white} pixels of plain text");

        // The health bar is filled to its share from the left (canvas y up, screen y down).
        var (x, y, w, h) = WidgetsScene.HealthBar;
        int top = 720 - (int)y - (int)h;
        int filledTo = (int)(x + (w * WidgetsScene.HealthFill));
        var green = new Rgba(90, 220, 110);
        AssertNear(green, picture.Mean((int)x + 4, top + 4, filledTo - (int)x - 8, (int)h - 8), 6, "filled part of the bar");
        Assert.Empty(picture.Find(green, 40, filledTo + 4, top + 4, (int)(x + w) - filledTo - 8, (int)h - 8));

        // The interactable button wears the accent face; the locked one does not.
        Assert.True(picture.Find(amber, 24, 90, 310, 180, 40).Count() > 2000, "the Play button is not in the accent colour");
        Assert.True(picture.Find(amber, 24, 310, 310, 180, 40).Count() < 50, "the Locked button looks usable");

        // The focused name field is underlined in the accent.
        Assert.True(picture.Find(amber, 24, 80, 570, 440, 12).Count() > 400, "the focused field has no accent underline");

        // The second camera fills its corner viewport with its own background, the sparks drawn over it.
        var (vx, vy, vw, vh) = WidgetsScene.InsetViewport;
        int insetLeft = (int)(vx * 1280), insetTop = (int)(vy * 720), insetWidth = (int)(vw * 1280), insetHeight = (int)(vh * 720);
        int background = picture.Find(Rgba(WidgetsScene.InsetBackground), 6, insetLeft, insetTop, insetWidth, insetHeight).Count();
        Assert.True(background > insetWidth * insetHeight / 3, $"the inset camera's background covers only {background} pixels");
        Assert.True(picture.Find(new Rgba(255, 200, 80), 60, insetLeft, insetTop, insetWidth, insetHeight).Count() > 100, "no sparks in the inset view");
        Assert.Empty(picture.Find(Rgba(WidgetsScene.InsetBackground), 6, insetLeft - 40, insetTop, 30, insetHeight));

        // The overflowing list has a scroll bar along its right edge.
        Assert.True(picture.Find(amber, 24, 1180, 40, 20, 380).Count() > 200, "the scroll list has no scroll bar");
    }

    [SkippableFact]
    public void The_game_opens_on_the_main_menu()
    {
        var menu = Screenshot(frames: 30, scene: null);

        // The menu's large logo reaches well below where the demo's small one ends.
        Assert.True(menu.DistinctColours() > 500, $"only {menu.DistinctColours()} colours");
        Assert.True(menu.Find(new Rgba(255, 176, 46), 60, 320, 110, 640, 60).Count() > 2000, "no large logo at the top");
    }

    [Fact]
    public void The_headless_host_runs_the_same_scene_with_no_display()
    {
        var run = GameProcess.Run(display: null, Timeout, "--headless", "--frames", "600", "--settings-dir", folder);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("headless: 600 frames", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        string screen = display.Require();
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");

        var run = GameProcess.Run(screen, Timeout, "--screenshot", Path.Combine(blocker, "shot.png"), "--settings-dir", folder);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not write the screenshot", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void An_open_ended_headless_run_stops_cleanly_on_sigterm()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only");
        var run = GameProcess.RunAndTerminate("headless: running until interrupted", TimeSpan.FromSeconds(1), Timeout, "--headless", "--settings-dir", folder);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("headless: running until interrupted", run.Output, StringComparison.Ordinal);
        Assert.Contains("headless: stopped", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_arguments_exit_non_zero_with_the_reason()
    {
        var run = GameProcess.Run(display: null, Timeout, "--width", "5");

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--width", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Mean colour of a part of a sprite of the manifest (fractions of its rectangle from its top-left).</summary>
    private static Rgba SpriteMean(string name, double left, double top, double width, double height)
    {
        var catalog = Korvane.Engine.Assets.AssetCatalog.Load(Path.GetDirectoryName(Sprites)!);
        var sprite = catalog.GetSprite(name);
        Assert.False(sprite.IsPlaceholder, $"sprite {name} is not in the manifest");
        var sheet = Picture.Load(Path.Combine(Sprites, sprite.SheetFile!));
        var r = sprite.Source;
        return sheet.Mean(r.X + (int)(r.Width * left), r.Y + (int)(r.Height * top), Math.Max(1, (int)(r.Width * width)), Math.Max(1, (int)(r.Height * height)));
    }

    private static Rgba Rgba(Korvane.Engine.Presentation.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Where the demo's button is: pinned to the top-right corner of a canvas that scales with the height.</summary>
    private static Rectangle ButtonBounds(Point screen)
    {
        float scale = screen.Y / 720f;
        int w = (int)(DemoScene.ButtonSize.X * scale), h = (int)(DemoScene.ButtonSize.Y * scale), m = (int)(DemoScene.ButtonMargin * scale);
        return new Rectangle(screen.X - m - w, m, w, h);
    }

    private static void AssertNear(Rgba expected, Rgba actual, int tolerance, string what) =>
        Assert.True(expected.Near(actual, tolerance), $"{what}: expected about {expected}, saw {actual}");

    /// <summary>Frame <paramref name="frames"/> of <paramref name="scene"/> (null: the scene the game opens on).</summary>
    private Picture Screenshot(int frames, int width = 1280, int height = 720, string? scene = DemoScene.Name, bool developerView = false) =>
        Screenshot(frames, width, height, scene, developerView ? ["--developer-view"] : []).Picture;

    /// <summary>Frame <paramref name="frames"/> of <paramref name="scene"/> drawn with <paramref name="extra"/> arguments, and the run that drew it.</summary>
    private (Picture Picture, GameProcess.Result Run) Screenshot(int frames, int width, int height, string? scene, string[] extra)
    {
        string screen = display.Require();
        string path = Path.Combine(folder, $"{scene ?? "start"}-frame-{frames}-{width}x{height}{string.Concat(extra)}.png");
        string[] args =
        [
            "--screenshot", path, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--settings-dir", folder, "--seed", "1", .. (scene is null ? Array.Empty<string>() : ["--scene", scene]),
        ];
        var run = GameProcess.Run(screen, Timeout, [.. args, .. extra]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), $"no screenshot at {path}; {run}");
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
        string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }

        return (Picture.Load(path), run);
    }
}
