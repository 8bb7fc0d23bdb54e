/*
 * Turns the command line into one immutable settings record, or into null when an argument is
 * unknown, lacks its value or has one out of range. A null result is how the caller learns to
 * print its usage line and exit.
 */
using Korvane.Bots;

namespace Korvane.Benchmarks.Bots;

/// <summary>What to run: match length, frame rate, one map or all, matches per map, the random seed, one core or all, the bots' difficulty (null: each in turn).</summary>
internal sealed record BotSettings(int Seconds, int FrameRate, string? Map, int Matches, int Seed, bool AllCores, int? Difficulty)
{
    public static BotSettings? Parse(string[] args)
    {
        int seconds = 180, rate = 60, matches = 2, seed = 7;
        string? map = null;
        bool allCores = false;
        int? difficulty = BotDifficulty.NormalLevel;
        // An option with a value takes two steps: its case advances i past the value, so the value
        // is not read as an option itself.
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // A failed TryParse sets its variable to 0, but the failed guard then drops to the
                // default case and returns null, so that 0 never reaches a result.
                case "--seconds" when int.TryParse(next, out seconds) && seconds > 0:
                case "--frame-rate" when int.TryParse(next, out rate) && rate is > 0 and <= 1000:
                case "--matches" when int.TryParse(next, out matches) && matches > 0:
                case "--seed" when int.TryParse(next, out seed):
                    i++;
                    break;
                case "--map" when next is not null:
                    map = next;
                    i++;
                    break;
                case "--difficulty" when next is not null:
                    // Null is a valid answer here (each level in turn), so an unknown word is
                    // marked with -1 instead.
                    difficulty = next switch { "easy" => BotDifficulty.EasyLevel, "normal" => BotDifficulty.NormalLevel, "hard" => BotDifficulty.HardLevel, "all" => null, _ => -1 };
                    if (difficulty == -1)
                    {
                        return null;
                    }

                    i++;
                    break;
                case "--all-cores":
                    allCores = true;
                    break;
                default:
                    return null;
            }
        }

        return new BotSettings(seconds, rate, map, matches, seed, allCores, difficulty);
    }
}
