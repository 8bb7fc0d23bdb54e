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

    public int Grenades { get; set; }

    public int PowerUps { get; set; }

    public int BotKills { get; set; }

    public int ReferenceKills { get; set; }

    public int ReferenceDeaths { get; set; }

    public int ErrorLines { get; set; }

    public List<double> PerBotMicros { get; } = [];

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
            c.Grenades += f.Grenades;
            c.PowerUps += f.PowerUps;
            c.BotKills += f.BotKills;
            c.ReferenceKills += f.ReferenceKills;
            c.ReferenceDeaths += f.ReferenceDeaths;
            c.ErrorLines += f.ErrorLines;
            c.PerBotMicros.AddRange(f.PerBotMicros);
        }

        return c;
    }

    public override string ToString()
    {
        double fallShare = BotDeaths == 0 ? 0 : 100.0 * Falls / BotDeaths;
        double idleShare = AliveBotFrames == 0 ? 0 : 100.0 * ArmedIdleFrames / AliveBotFrames;
        double mean = PerBotMicros.Count == 0 ? 0 : PerBotMicros.Average();
        var sorted = PerBotMicros.Order().ToList();
        double p99 = sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        string kd = ReferenceDeaths == 0 ? $"{ReferenceKills} / 0" : $"{(double)ReferenceKills / ReferenceDeaths:0.00}";
        return $"{Map,-9} falls {Falls}/{BotDeaths} bot deaths = {fallShare,5:0.0} %; armed idle {idleShare,5:0.0} % of alive time; " +
               $"per bot-minute {Grenades / Math.Max(1e-9, BotMinutes),5:0.00} grenades, {PowerUps / Math.Max(1e-9, BotMinutes),5:0.00} power-ups; " +
               $"reference player {ReferenceKills} kills / {ReferenceDeaths} deaths (K/D {kd}); bot kills {BotKills}; " +
               $"per bot per frame {mean,5:0.0} µs mean, {p99,6:0.0} µs p99; error lines {ErrorLines}";
    }
}
