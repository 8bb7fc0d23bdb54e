using Korvane.Benchmarks.Bots;
using Korvane.Benchmarks.Simulation;
using Korvane.Bots;
using Korvane.Characters;

// How the bots play: whole matches of seven bots and a reference player on every shipped map, over the
// room server on a simulated network, as fast as the processor allows.
var settings = BotSettings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("usage: Korvane.Benchmarks.Bots [--seconds N] [--frame-rate N] [--map NAME] [--matches N] [--seed N] [--difficulty easy|normal|hard|all] [--all-cores]");
    return 2;
}

string cores = settings.AllCores ? "all cores" : OneCore.Pin();
var maps = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
Console.WriteLine($"bot benchmark: 7 bots + the reference player (the brain at aggressiveness {BotMatch.ReferenceAggressiveness}, sight {BotMatch.ReferenceSight}), " +
                  $"{settings.Matches} x {settings.Seconds} s matches per map at {settings.FrameRate} frames a second, seed {settings.Seed}, {cores}");

// Short matches on every map first, not counted, so the cost figures are of compiled code.
for (int i = 0; i < maps.Count; i++)
{
    BotMatch.Run(i, maps[i]!, settings with { Seconds = 30 }, settings.Seed - 1, BotDifficulty.NormalLevel);
}

var levels = settings.Difficulty is { } one ? [BotDifficulty.Of(one)] : BotDifficulty.All;
foreach (var level in levels)
{
    Console.WriteLine($"bots at {level.Name}");
    var results = new List<BotFigures>();
    for (int i = 0; i < maps.Count; i++)
    {
        if (settings.Map is { } only && !string.Equals(only, maps[i], StringComparison.OrdinalIgnoreCase))
        {
            continue;
        }

        var runs = new List<BotFigures>();
        for (int m = 0; m < settings.Matches; m++)
        {
            // The runtime keeps recompiling hot methods for minutes; let it finish before a measured match.
            Compiler.Settle();
            runs.Add(BotMatch.Run(i, maps[i]!, settings, settings.Seed + (m * 101) + i, level.Level));
        }

        var figures = BotFigures.Combine(maps[i]!, runs);
        results.Add(figures);
        Console.WriteLine(figures);
        if (figures.FallPlaces.Count > 0)
        {
            Console.WriteLine($"{"",-9} fell at x = {string.Join(", ", figures.FallPlaces.Select(p => p.X.ToString("0.0")).Order())}");
        }
    }

    if (results.Count > 1)
    {
        Console.WriteLine(BotFigures.Combine("all maps", results));
    }
}

Console.WriteLine("targets: falls <= 2 % of bot deaths on every map; armed idle <= 10 % of alive time; <= 30 µs mean per bot per frame");
return 0;
