/*
 * Carries the raw totals of one measured match and derives speed, per-bot cost and the printed
 * report from them when asked. SimulatedMatch fills one in at the end of a match. Combine adds up
 * the totals of several and pools their per-bot samples, so the combined speed, mean and 99th
 * percentile come from all the data and are not averages of each match's results.
 */
namespace Korvane.Benchmarks.Simulation;

/// <summary>What one match (or several together) measured.</summary>
internal sealed record MatchFigures(
    string Map, double SimulatedSeconds, double WallSeconds, long Frames, List<double> PerBotMicros,
    long Rays, long BotFrames, int BotKills, int ErrorLines, long AllocatedBytes, FrameBreakdown Breakdown,
    long JitMethods, double SimulationCpuSeconds, double OtherThreadsCpuSeconds)
{
    public double Speed => SimulatedSeconds / WallSeconds;

    public double MeanMicros => PerBotMicros.Count == 0 ? 0 : PerBotMicros.Average();

    public double P99Micros
    {
        get
        {
            if (PerBotMicros.Count == 0)
            {
                return 0;
            }

            var sorted = PerBotMicros.Order().ToList();
            // Nearest rank: the sample at position ceil(n * 0.99), less one for the zero-based
            // index. With 250 samples, 247.5 rounds up to 248, so index 247 is returned.
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        }
    }

    public static MatchFigures Combine(IReadOnlyList<MatchFigures> all) => new(
        "all maps", all.Sum(f => f.SimulatedSeconds), all.Sum(f => f.WallSeconds), all.Sum(f => f.Frames),
        all.SelectMany(f => f.PerBotMicros).ToList(), all.Sum(f => f.Rays), all.Sum(f => f.BotFrames),
        all.Sum(f => f.BotKills), all.Sum(f => f.ErrorLines), all.Sum(f => f.AllocatedBytes),
        FrameBreakdown.Sum(all.Select(f => f.Breakdown)), all.Sum(f => f.JitMethods), all.Sum(f => f.SimulationCpuSeconds), all.Sum(f => f.OtherThreadsCpuSeconds));

    /// <summary>
    /// The Math.Max(1, ...) divisors keep a match without frames or bot samples printable. Bytes a
    /// frame is a whole-number division, so a total smaller than the frame count prints as 0.
    /// </summary>
    public override string ToString() =>
        $"{Map,-9} {SimulatedSeconds,6:0.0} simulated s in {WallSeconds,6:0.00} wall s = {Speed,6:0.0} x real time; " +
        $"{WallSeconds * 1e6 / Math.Max(1, Frames),6:0} µs a frame; per bot per frame {MeanMicros,5:0.0} µs mean, {P99Micros,6:0.0} µs p99, " +
        $"{(double)Rays / Math.Max(1, BotFrames),5:0.0} rays; {AllocatedBytes / Math.Max(1, Frames),6:0} bytes allocated a frame; " +
        $"bot kills {BotKills}; error lines {ErrorLines}" + Environment.NewLine +
        $"{"",-9} per frame: {Breakdown.Describe(Frames)}" + Environment.NewLine +
        $"{"",-9} processor time: the simulation thread {SimulationCpuSeconds:0.00} s ({SimulatedSeconds / SimulationCpuSeconds:0.0} x real time on its own), " +
        $"the runtime's other threads {OtherThreadsCpuSeconds:0.00} s (they compiled {JitMethods} methods meanwhile)";
}
