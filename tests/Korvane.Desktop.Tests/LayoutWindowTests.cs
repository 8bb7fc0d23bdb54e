using System.Globalization;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Every window shape the game is played in, photographed in the real window: the main menu, the
/// settings pages, and a running match with keyboard and with touch controls, each with a 24-character
/// name. In each picture the game looks for boxes of the interface (controls, HUD panels, touch
/// buttons) over each other or past the window's edge, text running past the window's sides, and
/// controls over the places the camera may put the own character, with the fonts as they are drawn;
/// any of these fails the shape. With KORVANE_KEEP_SCREENSHOTS=folder the pictures are kept there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests : IDisposable
{
    private const string LongName = "Alexandria_Longname_24ch";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-layout-" + Guid.NewGuid().ToString("N"));

    public LayoutWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The screens photographed at each shape, with the arguments that open them.</summary>
    private static readonly (string Name, string[] Args)[] Screens =
    [
        ("menu", ["--frames", "30"]),
        ("settings-controls", ["--frames", "30", "--scene", "Settings"]),
        ("settings-sound", ["--frames", "30", "--scene", "Settings:sound"]),
        ("settings-display", ["--frames", "30", "--scene", "Settings:display"]),
        ("settings-gameplay", ["--frames", "30", "--scene", "Settings:gameplay"]),
        ("match", ["--practice", "--screenshot-at", "playing", "--frames", "3600", "--match-length", "60"]),
        ("match-touch", ["--practice", "--touch", "--screenshot-at", "playing", "--frames", "3600", "--match-length", "60"]),
        ("gameover", ["--practice", "--screenshot-at", "gameover", "--frames", "3600", "--match-length", "6"]),
    ];

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(720, 1080)]
    [InlineData(2560, 1080)]
    public void At_every_shape_no_box_of_the_interface_covers_another_or_leaves_the_window(int width, int height)
    {
        string screen = display.Require();
        string size = $"{width}x{height}";

        // The screens are separate games: they run side by side.
        var runs = Screens.Select(s => Task.Run(() =>
        {
            string path = Path.Combine(folder, $"layout-{size}-{s.Name}.png");
            string[] args =
            [
                "--name", LongName, "--screenshot", path, "--check-layout", "--seed", "3",
                "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
                "--settings-dir", Path.Combine(folder, s.Name + size), .. s.Args,
            ];
            return (s.Name, Path: path, Run: GameProcess.Run(screen, Timeout, args));
        })).ToArray();
        Task.WaitAll(runs);

        var faults = new List<string>();
        foreach (var (name, path, run) in runs.Select(r => r.Result))
        {
            Assert.True(run.ExitCode == 0, $"{name}: {run}");
            Assert.True(File.Exists(path), $"{name}: no screenshot; {run}");
            Keep(path);
            if (!run.Output.Contains($"layout: ", StringComparison.Ordinal) || !run.Output.Contains($"at {size}, ", StringComparison.Ordinal))
            {
                faults.Add($"{name}: the layout was not checked; {run}");
                continue;
            }

            faults.AddRange(run.Output.Split('\n')
                .Where(line => line.Contains("layout: overlap", StringComparison.Ordinal) || line.Contains("layout: leaves the window", StringComparison.Ordinal)
                    || line.Contains("layout: text leaves the window", StringComparison.Ordinal) || line.Contains("layout: over ", StringComparison.Ordinal))
                .Select(line => $"{name}: {line.Trim()}"));
        }

        Assert.True(faults.Count == 0, $"{size}:\n{string.Join('\n', faults)}");
    }

    private static void Keep(string path)
    {
        string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
    }
}
