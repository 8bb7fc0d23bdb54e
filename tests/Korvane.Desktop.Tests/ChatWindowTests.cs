using System.Globalization;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The chat and the kill-cam of a match in the real window: a practice match against bots on a room
/// server of the game's own. A pad player types a line on the screen's keyboard and reads it back from
/// the chat service; a photographed moment shows lines under the kill feed with the box open; another,
/// the kill-cam's banner after the player's character was killed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    private static readonly Rgba Accent = new(255, 176, 46);
    private static readonly Rgba White = new(245, 246, 250);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-chat-window-" + Guid.NewGuid().ToString("N"));

    public ChatWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void A_pad_player_types_a_line_on_the_screens_keyboard_and_reads_it_back_from_the_chat_service()
    {
        string screen = display.Require();
        string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "chat-pad.txt");
        var run = GameProcess.Run(screen, Timeout, "--practice", "--pad-script", script, "--name", "Ann",
            "--match-length", "60", "--settings-dir", folder);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("pad script: done", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("failed:", run.Output, StringComparison.Ordinal);
        // The script's log gives the shown line's plain text: the sender is the name the room knows.
        Assert.Contains("\"Ann: hi\" is shown", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_chat_moment_shows_lines_under_the_kill_feed_and_the_open_box()
    {
        var picture = Shot("chat");

        // The box: its accent outline low in the middle (560 x 56 canvas units, 60 left of the middle, 40 up).
        int left = 640 - 60 - 280, top = 720 - 40 - 56;
        int box = picture.Find(Accent, 48, left + 12, top - 3, 560 - 24, 7).Count();
        Assert.True(box > 300, $"chat box outline: {box} accent pixels");

        // Two lines at the right under the feed: the own name in the accent, the text in white.
        int names = picture.Find(Accent, 40, 760, 90, 520, 330).Count();
        int text = picture.Find(White, 30, 760, 90, 520, 330).Count();
        Assert.True(names > 80, $"names of the chat lines: {names} accent pixels");
        Assert.True(text > 600, $"text of the chat lines: {text} white pixels");
    }

    [SkippableFact]
    public void After_a_death_the_kill_cam_shows_its_banner_over_the_match()
    {
        var picture = Shot("killcam");

        // The banner: 520 x 96 canvas units, its foot 110 above the window's, "KILL CAM" in the accent on top.
        int left = 640 - 260, top = 720 - 110 - 96;
        int outline = picture.Find(Accent, 48, left + 12, top - 3, 520 - 24, 7).Count();
        int title = picture.Find(Accent, 40, left + 100, top + 8, 320, 36).Count();
        Assert.True(outline > 300, $"kill-cam banner outline: {outline} accent pixels");
        Assert.True(title > 300, $"kill-cam title: {title} accent pixels");
    }

    private Picture Shot(string moment)
    {
        string screen = display.Require();
        string path = Path.Combine(folder, $"match-{moment}.png");
        var run = GameProcess.Run(screen, Timeout, "--practice", "--name", "Ann", "--screenshot", path, "--screenshot-at", moment,
            "--frames", "10800", "--width", "1280", "--height", "720", "--settings-dir", folder, "--seed", "3");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), $"no screenshot at {path}; {run}");
        Assert.DoesNotContain("frame 10800 written", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
        return Picture.Load(path);
    }
}
