using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The window leaves a frame undrawn when it is the same as the one on the screen: a menu nobody
/// touches is drawn a few times and then kept, while a scene that moves is drawn frame after frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FrameKeepingTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-keep-" + Guid.NewGuid().ToString("N"));

    public FrameKeepingTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(null, true)] // the main menu, left alone
    [InlineData("Widgets", false)] // the widgets card animates all the time
    public void Frames_the_same_as_the_screen_are_not_drawn_again(string? scene, bool still)
    {
        string screen = display.Require();
        string[] sceneArgs = scene is null ? [] : ["--scene", scene];

        var run = GameProcess.Run(screen, Timeout, ["--frames", "180", "--settings-dir", folder, .. sceneArgs]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var counts = FramesLine().Match(run.Output);
        Assert.True(counts.Success, run.ToString());
        int drawn = int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture);
        int kept = int.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(drawn >= 1, run.ToString());
        if (still)
        {
            Assert.True(kept > drawn * 4, $"{drawn} drawn, {kept} kept");
        }
        else
        {
            Assert.True(drawn > kept * 4, $"{drawn} drawn, {kept} kept");
        }
    }

    [GeneratedRegex(@"frames: (\d+) drawn, (\d+) the same as the screen")]
    private static partial Regex FramesLine();
}
