using Korvane.Benchmarks.Motion;

// How characters move on screen: evenness of a walking character drawn at several frame rates (with
// and without drawing between physics steps, side by side), and how faithfully a remote copy follows
// its owner over the simulated network.
int seconds = 60;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length && int.TryParse(args[i + 1], out int s) && s > 0)
    {
        seconds = s;
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: Korvane.Benchmarks.Motion [--seconds N]");
        return 2;
    }
}

Console.WriteLine("evenness: a character walking at full input on a floor, 10 s per rate; coefficient of variation of");
Console.WriteLine("its drawn speed per frame (drawn displacement / frame time; at a steady rate, of the displacement)");
Console.WriteLine($"{"frames",-22} {"CV without",12} {"CV with",10} {"still frames without",22} {"still frames with",18}");
bool evenOk = true;
foreach (var rate in Evenness.Rates)
{
    var without = Evenness.Run(rate, interpolate: false);
    var with = Evenness.Run(rate, interpolate: true);
    evenOk &= with.Cv <= Evenness.Target;
    Console.WriteLine($"{rate.Name,-22} {without.Cv,11:P1} {with.Cv,10:P1} {without.StillFrames,22} {with.StillFrames,18}");
}

Console.WriteLine($"evenness target: CV <= {Evenness.Target:P0} at every rate with drawing between steps: {(evenOk ? "met" : "NOT met")}");
Console.WriteLine();
Console.WriteLine($"remote fidelity: two clients and the room server on the simulated network, {seconds} s of one character");
Console.WriteLine("running, jumping, shooting and passing a portal; distance between where the owner drew it at server time");
Console.WriteLine("T - delay and where the other client drew it at T (units); frames within 0.15 s of a teleport and the");
Console.WriteLine("first 0.5 s of a copy after a respawn are counted apart; lost: states never received, after repeats;");
Console.WriteLine("hover: frames the copy is airborne, 0.1 above its owner, while the owner stands (0.15 s either side);");
Console.WriteLine("down B/s: what the watcher's transport received a second (one remote character, its shots, the room's traffic)");
Console.WriteLine($"{"network",-34} {"p50",7} {"p99",7} {"max",7} {"frames > 1",11} {"teleports",10} {"spawns",7} {"hover",6} {"delay ms",9} {"lost",6} {"down B/s",9}");
bool fidelityOk = true;
foreach (var net in Fidelity.Networks)
{
    var r = Fidelity.Run(net, seconds);
    Console.WriteLine($"{net.Name,-34} {r.P50,7:F3} {r.P99,7:F3} {r.Max,7:F3} {r.FramesAboveOne,11} {r.Teleports,10} {r.Spawns,7} {r.HoverFrames,6} {r.MeanDelay * 1000,9:F0} {r.Loss,6:P1} {r.DownBytesPerSecond,9:F0}");
    if (net.IsTarget)
    {
        fidelityOk &= r.P99 <= Fidelity.TargetP99 && r.FramesAboveOne == 0 && r.HoverFrames == 0;
    }

    fidelityOk &= r.HoverFrames == 0;
}

Console.WriteLine($"fidelity target: p99 <= {Fidelity.TargetP99} at 30 ms with 10 % of states lost, no frame above 1 unit outside a teleport, no hovering: {(fidelityOk ? "met" : "NOT met")}");
return 0;
