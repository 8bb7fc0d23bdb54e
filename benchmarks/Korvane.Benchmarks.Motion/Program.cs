/*
 * Runs up to three motion benchmarks from the command line and prints their tables with a verdict
 * against each target. An argument that is unknown or malformed ends the program with the usage
 * text and code 2 before anything is measured. Then evenness, fidelity and match run in that
 * order, or just the one picked with --only. The local functions read the option variables, so
 * parsing has to be finished first. A missed target shows in the printed text, while the exit code
 * stays 0.
 */
using Korvane.Benchmarks.Motion;
using Korvane.Network.Protocol;

// How characters move on screen: evenness of a walking character drawn at several frame rates (with
// and without drawing between physics steps, side by side), and how faithfully a remote copy follows
// its owner over the simulated network.
int seconds = 60;
// The match runs in real time, so it takes at least this long plus its set-up; --seconds sets the
// fidelity run alone.
int matchSeconds = 20;
string only = "all";
int networkSeed = Fidelity.DefaultNetworkSeed;
// An accepted option also steps i past its value. A missing value, or a duration of zero or less,
// matches no branch and ends in the usage text.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length && int.TryParse(args[i + 1], out int s) && s > 0)
    {
        seconds = s;
        i++;
    }
    else if (args[i] == "--match-seconds" && i + 1 < args.Length && int.TryParse(args[i + 1], out int m) && m > 0)
    {
        matchSeconds = m;
        i++;
    }
    else if (args[i] == "--network-seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out int seed))
    {
        networkSeed = seed;
        i++;
    }
    else if (args[i] == "--only" && i + 1 < args.Length && args[i + 1] is "evenness" or "fidelity" or "match")
    {
        only = args[i + 1];
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: Korvane.Benchmarks.Motion [--seconds N] [--match-seconds N] [--only evenness|fidelity|match] [--network-seed N]");
        return 2;
    }
}

if (only is "all" or "evenness")
{
    RunEvenness();
}

if (only is "all" or "fidelity")
{
    RunFidelity();
}

if (only is "all" or "match")
{
    RunMatch();
}

return 0;

void RunEvenness()
{

Console.WriteLine("evenness: a character walking at full input on a floor, 10 s per rate; coefficient of variation of");
Console.WriteLine("its drawn speed per frame (drawn displacement / frame time; at a steady rate, of the displacement)");
Console.WriteLine($"{"frames",-22} {"CV without",12} {"CV with",10} {"still frames without",22} {"still frames with",18}");
bool evenOk = true;
foreach (var rate in Evenness.Rates)
{
    var without = Evenness.Run(rate, interpolate: false);
    var with = Evenness.Run(rate, interpolate: true);
    // Only the run with drawing between steps is judged; the other is printed for comparison.
    evenOk &= with.Cv <= Evenness.Target;
    Console.WriteLine($"{rate.Name,-22} {without.Cv,11:P1} {with.Cv,10:P1} {without.StillFrames,22} {with.StillFrames,18}");
}

Console.WriteLine($"evenness target: CV <= {Korvane.Benchmarks.Motion.Evenness.Target:P0} at every rate with drawing between steps: {(evenOk ? "met" : "NOT met")}");
Console.WriteLine();
}

void RunFidelity()
{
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
    // Every network gets the same seed, so rows differ by their link settings and not by the seed.
    var r = Fidelity.Run(net, seconds, networkSeed);
    Console.WriteLine($"{net.Name,-34} {r.P50,7:F3} {r.P99,7:F3} {r.Max,7:F3} {r.FramesAboveOne,11} {r.Teleports,10} {r.Spawns,7} {r.HoverFrames,6} {r.MeanDelay * 1000,9:F0} {r.Loss,6:P1} {r.DownBytesPerSecond,9:F0}");
    // The distance limits bind only the network marked as target. If no frame was counted there,
    // P99 is NaN, the comparison is false and the target is not met.
    if (net.IsTarget)
    {
        fidelityOk &= r.P99 <= Fidelity.TargetP99 && r.FramesAboveOne == 0 && r.HoverFrames == 0;
    }

    // Hovering is judged on every network, so a single hover frame in any row fails the whole
    // target.
    fidelityOk &= r.HoverFrames == 0;
}

Console.WriteLine($"fidelity target: p99 <= {Korvane.Benchmarks.Motion.Fidelity.TargetP99} at 30 ms with 10 % of states lost, no frame above 1 unit outside a teleport, no hovering: {(fidelityOk ? "met" : "NOT met")}");
Console.WriteLine();
}

void RunMatch()
{
    Console.WriteLine($"bytes down: {MatchBytes.Players} players in one match over UDP on loopback, real time, {matchSeconds} s measured; every");
    Console.WriteLine("character runs, jumps and fires; each client at a frame phase of its own; B/s received per client, by kind");
    var r = MatchBytes.Run(matchSeconds);
    var rows = r.Rows;
    // Averages a per-client figure over all the clients, so each printed rate is for one client
    // and not for the room.
    double Mean(Func<MatchBytes.Row, double> f) => rows.Average(f);
    // Collects the templates from all clients, so one that only some of them received still gets
    // its row.
    var templates = rows.SelectMany(x => x.Tally.Streams.Keys).Distinct().OrderBy(k => k).ToList();
    foreach (var template in templates)
    {
        double packets = Mean(x => x.PerSecond(x.Tally.Streams.GetValueOrDefault(template).Packets));
        double values = Mean(x => x.PerSecond(x.Tally.Streams.GetValueOrDefault(template).ValueBytes));
        Console.WriteLine($"  stream values, {template,-22} {values,8:F0} B/s   ({packets:F1} packets/s, {(packets > 0 ? values / packets : 0):F1} B each)");
    }

    Console.WriteLine($"  stream packet headers (length, view, stamp) {Mean(x => x.PerSecond(x.Tally.StreamHeaderBytes)),6:F0} B/s");
    // Each batch is counted as one byte here, which is why the byte rate and the batch rate come
    // from the same count.
    Console.WriteLine($"  stream batch type bytes                     {Mean(x => x.PerSecond(x.Tally.MessagesOf(MessageType.StreamBatch))),6:F0} B/s   ({Mean(x => x.PerSecond(x.Tally.MessagesOf(MessageType.StreamBatch))):F1} batches/s)");
    // Stream batches are left out because the rows above already break them down.
    foreach (var type in rows.SelectMany(x => x.Tally.ByType()).Select(x => x.Type).Distinct().Where(t => t is not MessageType.StreamBatch).OrderBy(t => t))
    {
        Console.WriteLine($"  {type + " messages",-43} {Mean(x => x.PerSecond(x.Tally.BytesOf(type))),6:F0} B/s   ({Mean(x => x.PerSecond(x.Tally.MessagesOf(type))):F1}/s)");
    }

    // The sum over all message types is subtracted from the transport's own count below, and what
    // remains is its overhead: 1500 B/s received with 1300 in messages leaves 200.
    double messages = Mean(x => x.PerSecond(x.Tally.ByType().Sum(k => k.Bytes)));
    double transport = Mean(x => x.PerSecond(x.TransportBytes));
    double datagrams = Mean(x => x.PerSecond(x.Datagrams));
    Console.WriteLine($"  transport (headers, acks, pings)            {transport - messages,6:F0} B/s");
    // At 50 datagrams a second this adds 1400 B/s.
    Console.WriteLine($"  UDP/IP, 28 B a datagram                     {datagrams * MatchBytes.UdpIpHeaderBytes,6:F0} B/s   ({datagrams:F1} datagrams/s)");
    // Down already includes the transport and UDP/IP bytes, so nothing is added to it. The mean
    // decides the target; the lowest and highest client are only shown.
    double down = Mean(x => x.Down);
    Console.WriteLine($"  total down per client                       {down,6:F0} B/s   (clients from {rows.Min(x => x.Down):F0} to {rows.Max(x => x.Down):F0})");
    Console.WriteLine($"bytes down target: <= {MatchBytes.TargetDownBytes:N0} B/s per client in a match of {MatchBytes.Players}: {(down <= MatchBytes.TargetDownBytes ? "met" : "NOT met")}");
}
