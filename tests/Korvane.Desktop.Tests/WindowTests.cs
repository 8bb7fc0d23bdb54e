using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Starts the real game as a separate process on a display (DISPLAY, or an Xvfb of the tests' own) and
/// checks the pictures it writes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Picture Screenshot(int frames, int width = 1280, int height = 720)
    {
        string screen = display.Require();
        string path = Path.Combine(folder, $"frame-{frames}-{width}x{height}.png");
        var run = GameProcess.Run(screen, Timeout,
            "--screenshot", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--settings-dir", folder, "--seed", "1");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(path), $"no screenshot at {path}; {run}");
        return Picture.Load(path);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_window_writes_a_screenshot_of_the_requested_size_that_is_not_blank(int width, int height)
    {
        var picture = Screenshot(frames: 10, width, height);

        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 20, $"only {picture.DistinctColours()} colours: the frame is blank");
        Assert.All(new[] { picture.AtFraction(0.5, 0.5), picture.AtFraction(0.01, 0.99) }, p => Assert.Equal(255, p.A));
    }
}
