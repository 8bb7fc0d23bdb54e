using Korvane.Fuzz;

// Fuzzing the room server: see the README ("Fuzzing the room server") for the commands.
//   Korvane.Fuzz                   read one input from standard input per run, under AFL (SharpFuzz)
//   Korvane.Fuzz corpus DIR        write the captured corpus as AFL's starting inputs
//   Korvane.Fuzz run [N] [SEED]    an in-process mutation run of N inputs (default 1000000)
//   Korvane.Fuzz attack PID PORT S attack the server (process PID, UDP PORT) from this machine for S seconds, printing its memory
if (args.Length >= 2 && args[0] == "corpus")
{
    Directory.CreateDirectory(args[1]);
    var frames = Corpus.Capture();
    for (int i = 0; i < frames.Count; i++)
    {
        File.WriteAllBytes(Path.Combine(args[1], $"msg-{i:D3}.bin"), frames[i]);
    }
    Console.WriteLine($"{frames.Count} inputs written to {args[1]}");
    return 0;
}

if (args.Length >= 4 && args[0] == "attack")
{
    var inv = System.Globalization.CultureInfo.InvariantCulture;
    return Attack.Run(int.Parse(args[1], inv), int.Parse(args[2], inv), int.Parse(args[3], inv));
}

if (args.Length >= 1 && args[0] == "run")
{
    long inputs = args.Length >= 2 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
    int seed = args.Length >= 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
    var corpus = Corpus.Capture();
    var watch = System.Diagnostics.Stopwatch.StartNew();
    long total = 0;
    int round = 0;
    // A fresh server every 100 000 inputs, so state one input left behind meets many others but not all.
    while (total < inputs)
    {
        using var target = new ServerFuzzTarget();
        total += MutationRun.Run(target, corpus, seed + round++, Math.Min(100_000, inputs - total), TimeSpan.MaxValue);
        Console.WriteLine($"{total} inputs, {watch.Elapsed.TotalSeconds:F0} s, {total / watch.Elapsed.TotalSeconds:F0} inputs/s, no fault");
    }
    return 0;
}

SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
{
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    using var target = new ServerFuzzTarget();
    target.Feed(buffer.ToArray());
    target.CheckRoom();
});
return 0;
