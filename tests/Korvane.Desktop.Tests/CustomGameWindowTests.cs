using System.Globalization;
using Korvane.Desktop.Tests.Support;
using Korvane.Lobby;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Opens the custom-game screens in the real game (against a room server of the test's own) and checks the
/// pictures: the browser's create button once connected, and a hosted room with its start button,
/// the host's crown and a notice in the chat, in a wide, a small and an upright window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CustomGameWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly Rgba Accent = new(255, 176, 46);
    private static readonly Rgba NoticeGreen = new(120, 230, 120);
    private readonly VirtualDisplay display;
    private readonly TestRoomServer server = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-custom-" + Guid.NewGuid().ToString("N"));

    public CustomGameWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void The_browser_offers_the_hosting_form_with_an_enabled_create_button_once_connected()
    {
        var (picture, _) = Shot("CustomGames", 1280, 720);
        Assert.True(picture.DistinctColours() > 100, "the frame is blank or flat");

        // The create button spans the hosting card's foot on the right: its face is the accent colour.
        var create = OnScreen(picture, 864, 40, 372, 68);
        AssertNear(Accent, picture.Mean(create.Left + 10, create.Top + 6, 60, create.Height - 12), 40, "create button");

        // The open-games card on the left is a dark panel with no row in it.
        var list = OnScreen(picture, 60, 200, 700, 100);
        Assert.True(picture.Mean(list.Left, list.Top, list.Width, list.Height).R < 60, "the open-games card is not dark");
    }

    [SkippableTheory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 480, false)]
    [InlineData(480, 800, true)]
    public void A_hosted_room_shows_the_start_button_the_hosts_crown_and_the_chat_notice(int width, int height, bool upright)
    {
        var (picture, output) = Shot("CustomGameRoom", width, height);
        Assert.True(output.Contains(Korvane.Lobby.CustomGameShowcase.InRoomMessage, StringComparison.Ordinal), "the game was not hosted in time:\n" + output);

        // Start across the foot of the players card: beside the chat on a wide window, above it upright.
        float cardBottom = upright ? 334f : 20f;
        float cardWidth = upright ? (720f * width / height) - 40f : 480f;
        var start = OnScreen(picture, 40, cardBottom + 20, cardWidth - 40, 76);
        AssertNear(Accent, picture.Mean(start.Left + 8, start.Top + 8, start.Width / 4, start.Height - 16), 40, "start button");

        // The host's row, first in the list, with its crown at its left end (the row itself is dark).
        var crown = OnScreen(picture, 52, 456, 30, 30);
        int gold = picture.Find(new Rgba(255, 200, 40), 80, crown.Left, crown.Top, crown.Width, crown.Height).Count();
        Assert.True(gold > crown.Width * crown.Height / 6, $"no crown on the host's row ({gold} gold pixels)");

        // The green notice in the chat log.
        Assert.True(picture.Find(NoticeGreen, 40).Count() > 30, "no notice in the chat");
    }

    /// <summary>A rectangle of the 720-line canvas (bottom-left origin, y up) in the picture's pixels.</summary>
    private static (int Left, int Top, int Width, int Height) OnScreen(Picture picture, float x, float y, float w, float h)
    {
        double s = picture.Height / 720.0;
        return ((int)(x * s), (int)((720 - y - h) * s), (int)(w * s), (int)(h * s));
    }

    private static void AssertNear(Rgba expected, Rgba seen, int tolerance, string what) =>
        Assert.True(expected.Near(seen, tolerance), $"{what}: expected about {expected}, saw {seen}");

    private (Picture Picture, string Output) Shot(string scene, int width, int height)
    {
        string screen = display.Require();
        string path = Path.Combine(folder, $"{scene}-{width}x{height}.png");
        string[] args =
        [
            // A name of its own: the room is named after the host, and another game on this machine may share the server.
            "--scene", scene, "--name", "Ann" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture), "--screenshot", path, "--frames", "6000",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--settings-dir", folder, "--seed", "3", "--server", server.Address,
        ];
        var run = GameProcess.Run(screen, Timeout, args);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), $"no screenshot at {path}; {run}");
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
        string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }

        return (Picture.Load(path), run.Output);
    }
}
