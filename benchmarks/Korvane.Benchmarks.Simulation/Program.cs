using System.Diagnostics;
using System.Numerics;
using Korvane.Benchmarks.Simulation;
using Korvane.Characters;
using Korvane.Engine;

// Headless simulation speed: whole matches of one client (the master, whose character stands still) and
// seven bots on every shipped map, over the room server on a simulated network, on one core.
var settings = SimulationSettings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("usage: Korvane.Benchmarks.Simulation [--seconds N] [--frame-rate N] [--map NAME] [--warm-up ROUNDS] [--no-settle] [--all-cores] [--allocations]");
    return 2;
}

// One core, as a headless client or a server's bot host would get.
string cores = settings.AllCores ? "all cores" : OneCore.Pin();

var maps = Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
Console.WriteLine($"simulation benchmark: 1 client + 7 bots, {settings.Seconds} s matches at {settings.FrameRate} frames a second, " +
                  $"{cores}, {Environment.ProcessorCount} cores present");
// Warm-up matches first, not counted: two rounds over every map, so that the figures below are of code
// the runtime has compiled, profiled and optimised, as in a client that has been running for a while.
// (Tiered compilation keeps optimising methods for the first minutes; a single short warm-up left
// much of the first measured match running unoptimised code.)
var warm = Stopwatch.StartNew();
long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
for (int round = 0; round < settings.WarmUpRounds; round++)
{
    for (int i = 0; i < maps.Count; i++)
    {
        var w = SimulatedMatch.Run(i, maps[i]!, settings with { Seconds = 60 });
        Console.WriteLine($"warm-up   {maps[i],-9} {w.SimulatedSeconds,6:0.0} simulated s at {w.Speed,6:0.0} x real time (not counted)");
    }
}

long queued = System.Runtime.JitInfo.GetCompiledMethodCount();
Compiler.Settle();
Console.WriteLine($"warm-up took {warm.Elapsed.TotalSeconds:0.0} s and compiled {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted} methods, " +
                  $"{System.Runtime.JitInfo.GetCompiledMethodCount() - queued} of them while the simulation paused for the compiler" +
                  (settings.SettleCompiler ? "; it pauses for the compiler again before each measured match" : ""));
var results = new List<MatchFigures>();
using var sampler = settings.Allocations ? new AllocationSampler() : null;
for (int i = 0; i < maps.Count; i++)
{
    if (settings.Map is { } only && !string.Equals(only, maps[i], StringComparison.OrdinalIgnoreCase))
    {
        continue;
    }

    if (sampler is not null)
    {
        sampler.Sampling = true;
    }

    var figures = SimulatedMatch.Run(i, maps[i]!, settings);
    if (sampler is not null)
    {
        sampler.Sampling = false;
    }

    results.Add(figures);
    Console.WriteLine(figures);
}

if (results.Count > 1)
{
    var all = MatchFigures.Combine(results);
    Console.WriteLine(all);
}

if (sampler is not null)
{
    // The ticks are samples: a type's share is its share of the bytes allocated, give or take.
    Console.WriteLine("allocated in the measured matches (sampled by the runtime's allocation ticks, share of the bytes):");
    foreach (var (type, share) in sampler.Top(25))
    {
        Console.WriteLine($"  {share,6:P1}  {type}");
    }
}

Console.WriteLine("targets: >= 600 simulated s per wall s for 8 participants on one core; no bytes allocated a frame in a steady match; <= 30 µs mean per bot per frame");
return 0;
