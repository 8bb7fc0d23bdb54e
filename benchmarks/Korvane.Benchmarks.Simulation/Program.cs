using System.Diagnostics;
using System.Numerics;
using Korvane;
using Korvane.Benchmarks.Simulation;
using Korvane.Engine;

// Headless simulation speed: whole matches of one client (the master, whose character stands still) and
// seven bots on every shipped map, over the room server on a simulated network, on one core.
var settings = SimulationSettings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("usage: Korvane.Benchmarks.Simulation [--seconds N] [--frame-rate N] [--map NAME] [--all-cores]");
    return 2;
}

if (!settings.AllCores && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
{
    // One core, as a headless client or a server's bot host would get.
    Process.GetCurrentProcess().ProcessorAffinity = 1;
}

var maps = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
Console.WriteLine($"simulation benchmark: 1 client + 7 bots, {settings.Seconds} s matches at {settings.FrameRate} frames a second, " +
                  $"{(settings.AllCores ? "all cores" : "one core")}, {Environment.ProcessorCount} cores present");
// A short match first, not reported, so the figures below are of compiled and warmed code.
SimulatedMatch.Run(0, maps[0]!, settings with { Seconds = 40 });
var results = new List<MatchFigures>();
for (int i = 0; i < maps.Count; i++)
{
    if (settings.Map is { } only && !string.Equals(only, maps[i], StringComparison.OrdinalIgnoreCase))
    {
        continue;
    }

    var figures = SimulatedMatch.Run(i, maps[i]!, settings);
    results.Add(figures);
    Console.WriteLine(figures);
}

if (results.Count > 1)
{
    var all = MatchFigures.Combine(results);
    Console.WriteLine(all);
}

Console.WriteLine("targets: >= 200 simulated s per wall s for 8 participants on one core; <= 30 µs mean per bot per frame");
return 0;
