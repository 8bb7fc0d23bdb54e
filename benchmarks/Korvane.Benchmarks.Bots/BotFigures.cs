using System.Numerics;

namespace Korvane.Benchmarks.Bots;

/// <summary>What one or more matches measured about the bots and the reference player.</summary>
internal sealed class BotFigures
{
    public string Map { get; set; } = "";

    public long Frames { get; set; }

    public double FrameSeconds { get; set; }

    public int BotDeaths { get; set; }

    public int Falls { get; set; }

    public List<Vector2> FallPlaces { get; } = [];

    public long AliveBotFrames { get; set; }

    public long ArmedIdleFrames { get; set; }

    /// <summary>Armed idle frames in which navigation wanted no direction at all (waiting, arrived, holding a throw).</summary>
    public long IdleStillFrames { get; set; }

    /// <summary>Armed idle frames in which navigation wanted a direction but the input was held back at an edge.</summary>
    public long IdleBracedFrames { get; set; }

    public int Grenades { get; set; }

    public int PowerUps { get; set; }

    /// <summary>Jump pads and portals the bots headed for and came through.</summary>
    public int Shortcuts { get; set; }

    public int BotKills { get; set; }

    public int ReferenceKills { get; set; }

    public int ReferenceDeaths { get; set; }

    public int ErrorLines { get; set; }

    public List<double> PerBotMicros { get; } = [];

    /// <summary>The reference player's kills and deaths in each match, for the match-to-match spread of its K/D.</summary>
    public List<(int Kills, int Deaths)> ReferenceMatches { get; } = [];

    private double BotMinutes => AliveBotFrames * FrameSeconds / 60;

    public static BotFigures Combine(string name, IEnumerable<BotFigures> all)
    {
        var c = new BotFigures { Map = name };
        foreach (var f in all)
        {
            c.Frames += f.Frames;
            c.FrameSeconds = f.FrameSeconds;
            c.BotDeaths += f.BotDeaths;
            c.Falls += f.Falls;
            c.FallPlaces.AddRange(f.FallPlaces);
            c.AliveBotFrames += f.AliveBotFrames;
            c.ArmedIdleFrames += f.ArmedIdleFrames;
            c.IdleStillFrames += f.IdleStillFrames;
            c.IdleBracedFrames += f.IdleBracedFrames;
            c.Grenades += f.Grenades;
            c.PowerUps += f.PowerUps;
            c.Shortcuts += f.Shortcuts;
            c.BotKills += f.BotKills;
            c.ReferenceKills += f.ReferenceKills;
            c.ReferenceDeaths += f.ReferenceDeaths;
            c.ErrorLines += f.ErrorLines;
            c.PerBotMicros.AddRange(f.PerBotMicros);
            c.ReferenceMatches.AddRange(f.ReferenceMatches);
        }

        return c;
    }

    /// <summary>
    /// The 95 % interval of the pooled K/D over the matches (a ratio estimate: the spread of each match's
    /// kills less K/D times its deaths), so two levels' figures can be told apart from noise.
    /// </summary>
    private string KdInterval()
    {
        int n = ReferenceMatches.Count;
        if (n < 2 || ReferenceDeaths == 0)
        {
            return "";
        }

        double ratio = (double)ReferenceKills / ReferenceDeaths;
        double meanDeaths = (double)ReferenceDeaths / n;
        double sum = 0;
        foreach (var (k, d) in ReferenceMatches)
        {
            double r = k - (ratio * d);
            sum += r * r;
        }

        double se = Math.Sqrt(sum / (n - 1) / n) / meanDeaths;
        double worst = ReferenceMatches.Min(m => m.Kills);
        return $" ± {1.96 * se:0.00} over {n} matches, fewest kills in a match {worst}";
    }

    private double Share(long frames) => AliveBotFrames == 0 ? 0 : 100.0 * frames / AliveBotFrames;

    public override string ToString()
    {
        double fallShare = BotDeaths == 0 ? 0 : 100.0 * Falls / BotDeaths;
        double idleShare = AliveBotFrames == 0 ? 0 : 100.0 * ArmedIdleFrames / AliveBotFrames;
        double mean = PerBotMicros.Count == 0 ? 0 : PerBotMicros.Average();
        var sorted = PerBotMicros.Order().ToList();
        double p99 = sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        string kd = ReferenceDeaths == 0 ? $"{ReferenceKills} / 0" : $"{(double)ReferenceKills / ReferenceDeaths:0.00}";
        kd += KdInterval();
        return $"{Map,-9} falls {Falls}/{BotDeaths} bot deaths = {fallShare,5:0.0} %; armed idle {idleShare,5:0.0} % of alive time ({Share(IdleStillFrames),4:0.0} no direction, {Share(IdleBracedFrames),4:0.0} held at an edge, the rest pushing); " +
               $"per bot-minute {Grenades / Math.Max(1e-9, BotMinutes),5:0.00} grenades, {PowerUps / Math.Max(1e-9, BotMinutes),5:0.00} power-ups, {Shortcuts / Math.Max(1e-9, BotMinutes),5:0.00} pads/portals on purpose; " +
               $"reference player {ReferenceKills} kills / {ReferenceDeaths} deaths (K/D {kd}); bot kills {BotKills}; " +
               $"per bot per frame {mean,5:0.0} µs mean, {p99,6:0.0} µs p99; error lines {ErrorLines}";
    }
}
