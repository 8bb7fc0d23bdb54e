/*
 * Turns the command line into the options of a benchmark run, starting from defaults that later
 * arguments overwrite. Parse returns null for an unknown option or a missing or out-of-range
 * value, and the program then prints its usage and exits.
 */
namespace Korvane.Benchmarks.Simulation;

/// <summary>What to run: match length, frame rate, one map or all, rounds of warm-up matches, one core or all, whether to sample what is allocated.</summary>
internal sealed record SimulationSettings(int Seconds, int FrameRate, string? Map, int WarmUpRounds, bool AllCores, bool SettleCompiler, bool Allocations = false)
{
    public static SimulationSettings? Parse(string[] args)
    {
        int seconds = 120, rate = 60, warmUp = 2;
        string? map = null;
        bool allCores = false, settle = true, allocations = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The three numeric options share one body, which skips the value just consumed. A
                // failed TryParse leaves 0 in its variable, but that never gets out: with
                // "--seconds abc" no guard holds, so the default case returns null. An option at
                // the very end has a null value and is refused the same way.
                case "--seconds" when int.TryParse(next, out seconds) && seconds > 0:
                case "--frame-rate" when int.TryParse(next, out rate) && rate is > 0 and <= 1000:
                case "--warm-up" when int.TryParse(next, out warmUp) && warmUp >= 0:
                    i++;
                    break;
                case "--map" when next is not null:
                    map = next;
                    i++;
                    break;
                case "--all-cores":
                    allCores = true;
                    break;
                case "--no-settle":
                    settle = false;
                    break;
                case "--allocations":
                    allocations = true;
                    break;
                default:
                    return null;
            }
        }

        return new SimulationSettings(seconds, rate, map, warmUp, allCores, settle, allocations);
    }
}
