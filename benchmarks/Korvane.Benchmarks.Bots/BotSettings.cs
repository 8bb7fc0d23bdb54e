namespace Korvane.Benchmarks.Bots;

/// <summary>What to run: match length, frame rate, one map or all, matches per map, the random seed, one core or all.</summary>
internal sealed record BotSettings(int Seconds, int FrameRate, string? Map, int Matches, int Seed, bool AllCores)
{
    public static BotSettings? Parse(string[] args)
    {
        int seconds = 180, rate = 60, matches = 2, seed = 7;
        string? map = null;
        bool allCores = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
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
                case "--all-cores":
                    allCores = true;
                    break;
                default:
                    return null;
            }
        }

        return new BotSettings(seconds, rate, map, matches, seed, allCores);
    }
}
