namespace Korvane.Network.Protocol;

/// <summary>
/// A simulated network for deterministic tests: every <see cref="MemoryTransport"/> attached to it
/// exchanges packets through it, on the network's <see cref="ManualClock"/>, with a latency, jitter,
/// loss and reordering drawn from seeded random sources, one for each direction of each connection:
/// how much one connection sends never shifts what another one draws. Reliable packets are never
/// lost: a "lost" one arrives late, as after a resend, and never overtakes the ones sent before it.
/// Sequenced packets can be lost or arrive late; a late one is dropped, as a sequenced channel does.
/// </summary>
public sealed class MemoryNetwork(int seed = 1)
{
    private readonly Dictionary<int, MemoryTransport> listeners = new();
    private int nextEphemeralPort = 50000;
    private long nextPacketSeq;

    public ManualClock Clock { get; } = new();

    /// <summary>One-way delay, seconds.</summary>
    public double Latency { get; set; } = 0.010;

    /// <summary>Extra random one-way delay, uniform in [0, Jitter] seconds.</summary>
    public double Jitter { get; set; } = 0.002;

    /// <summary>Chance of losing a packet (sequenced: dropped; reliable: delayed by a resend).</summary>
    public double LossRate { get; set; }

    /// <summary>Chance that a sequenced packet is held back long enough to arrive after its successor.</summary>
    public double ReorderRate { get; set; }

    /// <summary>Delay a lost reliable packet suffers before its resend arrives, seconds.</summary>
    public double ResendDelay { get; set; } = 0.050;

    /// <summary>Time after which a connection attempt to a port nobody listens on fails, seconds.</summary>
    public double ConnectTimeout { get; set; } = 0.5;

    internal long NextSeq() => nextPacketSeq++;

    /// <summary>
    /// The random source of the direction from port <paramref name="from"/> to port <paramref name="to"/> of
    /// the <paramref name="connection"/>th connection its caller made, seeded from the network's seed and
    /// these (ports and connections are numbered in the order they are made, so the same set-up draws the
    /// same on every run).
    /// </summary>
    internal Random LinkRandom(int from, int to, int connection) =>
        new(unchecked((seed * 1_000_003) ^ (from * 65_537) ^ (to * 257) ^ (connection * 16_777_619)));

    internal bool Register(int port, MemoryTransport transport)
    {
        if (listeners.ContainsKey(port))
        {
            return false;
        }
        listeners[port] = transport;
        return true;
    }

    internal void Unregister(int port, MemoryTransport transport)
    {
        if (listeners.TryGetValue(port, out var t) && t == transport)
        {
            listeners.Remove(port);
        }
    }

    internal MemoryTransport? Find(int port) => listeners.GetValueOrDefault(port);

    internal int EphemeralPort() => nextEphemeralPort++;

    /// <summary>Delivery time of a packet sent now on a link drawing from <paramref name="random"/>: latency plus jitter.</summary>
    internal double TransitTime(Random random) => Latency + Jitter * random.NextDouble();
}
