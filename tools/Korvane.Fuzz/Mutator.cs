namespace Korvane.Fuzz;

/// <summary>
/// Seeded mutations of corpus inputs: bit flips, bytes set to edge values, insertions, deletions, cuts,
/// repeated chunks, splices of two inputs and frames sent to another connection. Deterministic for a seed.
/// </summary>
public sealed class Mutator(IReadOnlyList<byte[]> corpus, int seed)
{
    private static readonly byte[] EdgeBytes = [0, 1, 0x7F, 0x80, 0xFF, 0x3F, 0x40, 0xFE, 6, 12, 13];
    private readonly Random random = new(seed);

    public byte[] Next()
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        int mutations = 1 + random.Next(4);
        for (int m = 0; m < mutations; m++)
        {
            Mutate(data);
        }
        return data.ToArray();
    }

    private void Mutate(List<byte> d)
    {
        if (d.Count == 0)
        {
            d.Add((byte)random.Next(256));
            return;
        }
        int at = random.Next(d.Count);
        switch (random.Next(9))
        {
            case 0:
                d[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                d[at] = EdgeBytes[random.Next(EdgeBytes.Length)];
                break;
            case 2:
                d[at] = (byte)random.Next(256);
                break;
            case 3:
                d.Insert(at, (byte)random.Next(256));
                break;
            case 4:
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(8)));
                break;
            case 5:
                d.RemoveRange(at, d.Count - at);
                break;
            case 6:
            {
                int length = Math.Min(d.Count - at, 1 + random.Next(32));
                d.InsertRange(at, d.GetRange(at, length));
                break;
            }
            case 7:
            {
                var other = corpus[random.Next(corpus.Count)];
                int from = random.Next(other.Length);
                d.InsertRange(at, other.Skip(from).Take(1 + random.Next(64)));
                break;
            }
            default:
                // The frame's connection: the same bytes from a connection that should not send them.
                d[0] = (byte)((d[0] & ~3) | random.Next(4));
                break;
        }
    }
}

/// <summary>A bounded in-process mutation run: the form the test suite and the long hand run share.</summary>
public static class MutationRun
{
    /// <summary>Feeds mutated inputs until <paramref name="inputs"/> or the time budget is spent; returns how many went in.</summary>
    public static long Run(ServerFuzzTarget target, IReadOnlyList<byte[]> corpus, int seed, long inputs, TimeSpan budget)
    {
        var mutator = new Mutator(corpus, seed);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long done = 0;
        while (done < inputs && watch.Elapsed < budget)
        {
            target.Feed(mutator.Next());
            done++;
        }
        target.CheckRoom();
        return done;
    }
}
