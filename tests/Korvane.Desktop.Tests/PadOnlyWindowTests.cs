using System.Text.Json;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// A player with only a gamepad: the real game in a window, a pad plugged in (SDL's virtual game
/// controller, read by the window library as any pad) and nothing else. From the main menu it binds a
/// second pad button to jumping and changes the volume in the settings, plays a practice match to its
/// rankings and comes back to the menu
/// (<c>Scripts/pad-only.txt</c>); every step must complete and the setting must be in the file.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PadOnlyWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-pad-" + Guid.NewGuid().ToString("N"));

    public PadOnlyWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void With_a_pad_alone_a_player_changes_a_setting_plays_a_practice_match_and_returns_to_the_menu()
    {
        string screen = display.Require();
        string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "pad-only.txt");
        var run = GameProcess.Run(screen, Timeout,
            "--pad-script", script, "--name", "Ann", "--settings-dir", folder, "--match-length", "20",
            "--local-port", GameProcess.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("pad script: a virtual pad is plugged in", run.Output, StringComparison.Ordinal);
        Assert.Contains("pad script: done", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("failed:", run.Output, StringComparison.Ordinal);

        // The master volume went three steps of a tenth down from full, and was kept.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "settings.json")));
        double master = double.Parse(settings.RootElement.GetProperty("audio.master").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(master, 0.69, 0.71);

        // The jump kept its A and got the right shoulder in its second pad slot.
        using var bindings = JsonDocument.Parse(settings.RootElement.GetProperty("input.bindings").GetString()!);
        string jump = bindings.RootElement.GetProperty("buttons").EnumerateArray().Single(b => b.GetProperty("name").GetString() == "Jump").GetProperty("gamepad").GetString()!;
        Assert.Equal(["A", "RightShoulder"], jump.Split(',', StringSplitOptions.TrimEntries).Order(StringComparer.Ordinal));
    }

}
