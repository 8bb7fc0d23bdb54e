using System.Globalization;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Plays a practice match in the real game (one player, bots, a room server of its own) and photographs
/// it at three moments: waiting for players, the running match with its HUD, and the end. Each picture is
/// checked for the panel that moment shows and for the panels it must not show, at the places the HUD
/// puts them (a canvas of 720 lines scaled to the window's height).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly Rgba Accent = new(255, 176, 46);
    private static readonly Rgba White = new(245, 246, 250);
    private static readonly Rgba Cyan = new(0, 255, 255);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-match-" + Guid.NewGuid().ToString("N"));

    public MatchWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A rectangle of the HUD's canvas on a screen: anchor point and offset in canvas units (y up), size.</summary>
    private readonly record struct Area(double AnchorX, double AnchorY, double X, double Y, double W, double H)
    {
        public (int Left, int Top, int Width, int Height) On(int width, int height)
        {
            double s = height / 720.0;
            double canvasW = width / s;
            double left = (AnchorX * canvasW) + X - (AnchorX * W);
            double bottom = (AnchorY * 720) + Y - (AnchorY * H);
            return ((int)(left * s), (int)((720 - bottom - H) * s), (int)(W * s), (int)(H * s));
        }
    }

    private static readonly Area WaitingPanel = new(0.5, 0.5, 0, 40, 560, 150);
    private static readonly Area Clock = new(0.5, 1, 0, -12, 150, 58);
    private static readonly Area WeaponPanel = new(1, 0, -14, 14, 250, 84);
    private static readonly Area Leaderboard = new(0, 1, 12, -12, 300, 154);
    private static readonly Area ReturnButton = new(0.5, 0, 0, 30, 300, 76);
    private static readonly Area Winner = new(0.5, 1, 0, -64, 1000, 80);
    private static readonly Area ScoreboardPanel = new(0.5, 0.5, 0, -44, 760, 400);

    /// <summary>Accent-coloured pixels along the top edge of <paramref name="area"/> (a panel's outline).</summary>
    private static int AccentOnTopEdge(Picture picture, Area area)
    {
        var (left, top, width, _) = area.On(picture.Width, picture.Height);
        return picture.Find(Accent, 48, left + 12, top - 3, width - 24, 7).Count();
    }

    private static int Count(Picture picture, Area area, Rgba colour, int tolerance)
    {
        var (left, top, width, height) = area.On(picture.Width, picture.Height);
        return picture.Find(colour, tolerance, left, top, width, height).Count();
    }

    [SkippableFact]
    public void Before_the_countdown_the_waiting_panel_shows_and_the_playing_hud_does_not()
    {
        var picture = Shot("waiting");
        Assert.True(picture.DistinctColours() > 200, "the frame is blank or flat");
        int edge = AccentOnTopEdge(picture, WaitingPanel);
        Assert.True(edge > 300, $"waiting panel outline: {edge} accent pixels");
        int title = Count(picture, WaitingPanel with { Y = 85, H = 50, W = 360 }, White, 30);
        Assert.True(title > 400, $"waiting panel title: {title} white pixels");
        Assert.True(AccentOnTopEdge(picture, Clock) < 10, "the clock is up while waiting");
        Assert.True(AccentOnTopEdge(picture, WeaponPanel) < 10, "the weapon panel is up while waiting");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(854, 480)]
    public void A_running_match_shows_clock_leaderboard_and_weapon_and_no_waiting_panel(int width, int height)
    {
        var picture = Shot("playing", width, height, "--match-length", "60");
        Assert.True(picture.DistinctColours() > 200, "the frame is blank or flat");
        Assert.True(AccentOnTopEdge(picture, Clock) > 60 * height / 720, "no clock");
        Assert.True(AccentOnTopEdge(picture, WeaponPanel) > 100 * height / 720, "no weapon panel");
        int time = Count(picture, Clock with { Y = -20, H = 42, W = 100 }, White, 40);
        Assert.True(time > 150 * height / 720, $"clock digits: {time} white pixels");

        // The local player leads the board in cyan (everybody is on 0; humans come first).
        int you = Count(picture, Leaderboard with { X = 58, Y = -22, W = 120, H = 30 }, Cyan, 70);
        Assert.True(you > 60 * height / 720, $"own name on the leaderboard: {you} cyan pixels");
        Assert.True(AccentOnTopEdge(picture, WaitingPanel) < 40, "the waiting panel is still up");
    }

    [SkippableFact]
    public void With_touch_controls_the_sticks_are_drawn_and_the_weapon_panel_moves_out_of_their_corner()
    {
        var picture = Shot("playing", extra: ["--touch", "--match-length", "60"]);
        Assert.True(AccentOnTopEdge(picture, WeaponPanel with { AnchorY = 1, Y = -12 }) > 100, "no weapon panel at the top");
        Assert.True(AccentOnTopEdge(picture, WeaponPanel) < 10, "the weapon panel is still in the stick's corner");

        // The knobs are the accent colour, in the middle of each stick's base.
        var moveKnob = new Area(0, 0, 150, 150, 40, 40);
        var shootKnob = new Area(1, 0, -150, 150, 40, 40);
        Assert.True(Count(picture, moveKnob, Accent, 60) > 600, "no move stick");
        Assert.True(Count(picture, shootKnob, Accent, 60) > 600, "no shoot stick");
    }

    [SkippableFact]
    public void At_the_end_the_game_over_panel_names_the_result_with_the_final_board_and_the_return_button()
    {
        var picture = Shot("gameover", extra: ["--match-length", "6"]);
        int winner = Count(picture, Winner, Accent, 40);
        Assert.True(winner > 800, $"result text: {winner} accent pixels");
        var (left, top, width, height) = ReturnButton.On(picture.Width, picture.Height);
        var face = picture.Mean(left + 30, top + 14, width - 60, 10);
        Assert.True(face.Near(Accent, 50), $"return button face {face}");
        Assert.True(AccentOnTopEdge(picture, ScoreboardPanel) > 300, "no final scoreboard");
        // The own row is in cyan wherever the match ranked it (a bot may score in six seconds): the name
        // column of the four rows.
        int own = Count(picture, ScoreboardPanel with { X = -290, Y = 22, W = 120, H = 160 }, Cyan, 80);
        Assert.True(own > 40, $"own row of the scoreboard: {own} cyan pixels");
        Assert.True(AccentOnTopEdge(picture, Clock) < 10, "the clock is still up");
        Assert.True(AccentOnTopEdge(picture, WeaponPanel) < 10, "the weapon panel is still up");
    }

    private Picture Shot(string moment, int width = 1280, int height = 720, params string[] extra)
    {
        string screen = display.Require();
        string path = Path.Combine(folder, $"match-{moment}-{width}x{height}.png");
        string[] args =
        [
            "--practice", "--name", "Ann", "--screenshot", path, "--screenshot-at", moment, "--frames", "3600",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--settings-dir", folder, "--seed", "3", .. extra,
        ];
        var run = GameProcess.Run(screen, Timeout, args);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), $"no screenshot at {path}; {run}");
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("frame 3600 written", run.Output, StringComparison.Ordinal);
        string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }

        return Picture.Load(path);
    }
}
