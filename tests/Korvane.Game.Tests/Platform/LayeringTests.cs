/*
 * Finds the repository root by climbing from the test binaries, then scans the Platform folder's
 * own source files, subfolders excluded, and fails on a using directive for one of the listed
 * gameplay namespaces.
 */
using System.Text.RegularExpressions;

namespace Korvane.Game.Tests.Platform;

public class LayeringTests
{
    /// <summary>The seam the services plug into sits under every other gameplay folder.</summary>
    [Fact]
    public void The_platform_folder_imports_no_other_gameplay_namespace()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Korvane.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var platform = Path.Combine(dir.FullName, "src", "Korvane.Game", "Platform");
        var files = Directory.GetFiles(platform, "*.cs");
        Assert.NotEmpty(files);
        // Multiline lets ^ match at every line start; \b keeps a longer name, say Korvane.Matches,
        // from counting as Korvane.Match.
        var gameplay = new Regex(@"^\s*using\s+(static\s+)?Korvane\.(Ads|Bots|Characters|Combat|Hud|Level|Lobby|Match|Menu|Player)\b", RegexOptions.Multiline);
        var offending = files
            .SelectMany(f => gameplay.Matches(File.ReadAllText(f)).Select(m => $"{Path.GetFileName(f)}: {m.Value.Trim()}"))
            .ToList();
        Assert.Empty(offending);
    }
}
