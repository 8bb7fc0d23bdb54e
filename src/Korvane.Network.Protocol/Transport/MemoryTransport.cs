/*
 * Carries packets between endpoints inside one process: sending puts a packet straight into the
 * receiver's inbox with a delivery time, and nothing is handled until the receiver calls Poll with
 * the network's clock at or past that time. The two ends of a connection share one Link object, so
 * an id, a counter or a close written by one end is seen by the other at once. Connecting is an
 * exchange of ConnectRequest and ConnectAccept, and the handler's callbacks run from inside Poll.
 * A test therefore advances the clock, then polls each endpoint.
 */
namespace Korvane.Network.Protocol;

/// <summary>A transport endpoint on a <see cref="MemoryNetwork"/>. See the network for the simulation.</summary>
public sealed class MemoryTransport(MemoryNetwork network) : ITransport
{
    private enum Kind : byte { ConnectRequest, ConnectAccept, Data, Close }

    /// <summary>
    /// One connection, held by both ends: A is the end that called Connect, B the end that was
    /// called. Each end knows the connection by its own id.
    /// </summary>
    private sealed class Link
    {
        public MemoryTransport A = null!;
        public MemoryTransport B = null!;
        public int IdAtA;
        /// <summary>
        /// -1 until B takes the request, then B's id (1 or more); -2 marks an attempt that found no
        /// listener.
        /// </summary>
        public int IdAtB = -1;
        /// <summary>
        /// Delivery time of the last reliable packet in this direction, the earliest time allowed
        /// for the next one.
        /// </summary>
        public double LastReliableAtoB;
        public double LastReliableBtoA;
        /// <summary>
        /// Numbers start at 1, because they are incremented before use, so a received value of 0
        /// means nothing has arrived yet.
        /// </summary>
        public uint SentSeqAtoB;
        public uint SentSeqBtoA;
        public uint RecvSeqAtB;
        public uint RecvSeqAtA;
        public bool Open = true;
        public Random? RandomAtoB;
        public Random? RandomBtoA;
    }

    // A data packet's bytes are in an array from the shared pool (Length of them), given back once it is
    // delivered or dropped: the simulated network carries thousands of packets a second and would
    // otherwise allocate a copy of each.
    private readonly record struct Packet(double DeliverAt, long Seq, Kind Kind, Link Link, bool ToA, Channel Channel, uint StreamSeq, byte[] Data, int Length, bool Pooled)
    {
        public ReadOnlySpan<byte> Bytes => Data.AsSpan(0, Length);
    }

    /// <summary>
    /// Ordered by delivery time, then by send number: reliable packets often share a time, and the
    /// queue alone promises no order between equal priorities.
    /// </summary>
    private readonly PriorityQueue<Packet, (double, long)> inbox = new();
    private readonly Dictionary<int, Link> links = new();
    private int nextId = 1;
    /// <summary>
    /// 0 until Listen or the first Connect gives this endpoint a port.
    /// </summary>
    private int port;
    private long packetsSent;
    private long packetsReceived;
    private long bytesSent;
    private long bytesReceived;

    public ITransportHandler? Handler { get; set; }

    /// <summary>The address the other end of each connection sees for this endpoint (the simulated machine's address).</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>
    /// An endpoint may be connected to itself, so the id is compared as well as the end. An unknown
    /// id gives an empty string.
    /// </summary>
    public string RemoteAddress(int connection) =>
        links.TryGetValue(connection, out var link) ? (link.A == this && link.IdAtA == connection ? link.B : link.A).Address : "";

    public int LocalPort => port;

    public TransportStatistics Statistics => new(packetsSent, packetsReceived, bytesSent, bytesReceived);

    public MemoryNetwork Network => network;

    /// <summary>
    /// Fails when the port is taken or this endpoint already has one, including one that Connect
    /// assigned. A failed call leaves the port at 0, so another can be tried.
    /// </summary>
    public bool Listen(int listenPort)
    {
        if (port != 0 || !network.Register(listenPort, this))
        {
            return false;
        }
        port = listenPort;
        return true;
    }

    /// <summary>
    /// Returns an id before the outcome is known; a later Poll reports OnConnected or a failure.
    /// Only the port selects the target, the host is not looked at.
    /// </summary>
    public int Connect(string host, int remotePort)
    {
        if (port == 0)
        {
            port = network.EphemeralPort();
        }
        int id = nextId++;
        var link = new Link { A = this, IdAtA = id };
        links[id] = link;
        var target = network.Find(remotePort);
        double now = network.Clock.Now;
        if (target is null)
        {
            // Nobody answers: the attempt fails after the connect time-out.
            Enqueue(this, new Packet(now + network.ConnectTimeout, network.NextSeq(), Kind.Close, link, true, Channel.Reliable, 0, [], 0, false));
            // The queued packet refers to this same link, so Deliver will see the -2 and report a
            // failed connection.
            link.B = this;
            link.IdAtB = -2;
        }
        else
        {
            link.B = target;
            SendOn(link, fromA: true, Kind.ConnectRequest, Channel.Reliable, []);
        }
        return id;
    }

    private static void Enqueue(MemoryTransport to, Packet p) => to.inbox.Enqueue(p, (p.DeliverAt, p.Seq));

    /// <summary>
    /// Works out the arrival time from the direction's own random source, then queues a copy at the
    /// receiver. The order of the draws (transit, loss, reorder) is part of what makes a run
    /// repeatable.
    /// </summary>
    private void SendOn(Link link, bool fromA, Kind kind, Channel channel, ReadOnlySpan<byte> data)
    {
        var to = fromA ? link.B : link.A;
        var from = fromA ? link.A : link.B;
        var random = fromA
            ? link.RandomAtoB ??= network.LinkRandom(from.port, to.port, link.IdAtA)
            : link.RandomBtoA ??= network.LinkRandom(from.port, to.port, link.IdAtA);
        double now = network.Clock.Now;
        double at = now + network.TransitTime(random);
        uint streamSeq = 0;
        if (channel == Channel.Reliable || kind != Kind.Data)
        {
            if (network.LossRate > 0 && random.NextDouble() < network.LossRate)
            {
                at += network.ResendDelay;
            }
            // Reliable ordered: never before the packet sent ahead of it.
            ref double last = ref fromA ? ref link.LastReliableAtoB : ref link.LastReliableBtoA;
            // For example, a packet sent at 1.000 with 0.011 transit and a 0.050 resend arrives at
            // 1.061; the next, sent at 1.010 and due at 1.021, is moved to 1.061 too and follows
            // it by send number.
            at = Math.Max(at, last);
            last = at;
        }
        else
        {
            if (network.LossRate > 0 && random.NextDouble() < network.LossRate)
            {
                // A lost packet takes no stream number and is not counted as sent.
                return;
            }
            if (network.ReorderRate > 0 && random.NextDouble() < network.ReorderRate)
            {
                // With latency 0.010 and no jitter, a packet sent at 0 now arrives at 0.020, after
                // one sent at 0.005 that arrives at 0.015.
                at += network.Latency;
            }
            streamSeq = fromA ? ++link.SentSeqAtoB : ++link.SentSeqBtoA;
        }
        packetsSent++;
        bytesSent += data.Length;
        bool pooled = data.Length > 0;
        // The caller's span is valid only during this call, so the bytes are copied. A rented
        // array can be longer than asked for, which is why the packet carries its own length.
        var copy = pooled ? System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length) : [];
        data.CopyTo(copy);
        Enqueue(to, new Packet(at, network.NextSeq(), kind, link, !fromA, channel, streamSeq, copy, data.Length, pooled));
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        // Data for an unknown, closed or not yet accepted connection is silently ignored. A may
        // send once B has taken the request, even before the accept reaches A.
        if (links.TryGetValue(connection, out var link) && link.Open && link.IdAtB >= 0)
        {
            SendOn(link, fromA: link.A == this && link.IdAtA == connection, Kind.Data, channel, data);
        }
    }

    /// <summary>
    /// Ends the connection without a callback at this end; the other end hears of it through the
    /// Close packet.
    /// </summary>
    public void Disconnect(int connection, ReadOnlySpan<byte> reason)
    {
        if (links.Remove(connection, out var link) && link.Open)
        {
            bool fromA = link.A == this && link.IdAtA == connection;
            if (link.IdAtB >= 0)
            {
                SendOn(link, fromA, Kind.Close, Channel.Reliable, reason);
            }
            // Data still in flight either way is now dropped on delivery, while the Close packet
            // is not, since its case does not test Open.
            link.Open = false;
        }
    }

    public void Poll()
    {
        double now = network.Clock.Now;
        while (inbox.TryPeek(out var p, out _) && p.DeliverAt <= now)
        {
            // Removed before delivery, so a handler that throws or polls again does not meet the
            // same packet twice.
            inbox.Dequeue();
            try
            {
                Deliver(p);
            }
            finally
            {
                // The array goes back even when the handler throws, so a handler must copy any
                // bytes it wants to keep after its callback.
                if (p.Pooled)
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(p.Data);
                }
            }
        }
    }

    private void Deliver(Packet p)
    {
        var link = p.Link;
        bool atA = p.ToA;
        switch (p.Kind)
        {
            case Kind.ConnectRequest:
            {
                if (port == 0)
                {
                    return;
                }
                int id = nextId++;
                link.IdAtB = id;
                links[id] = link;
                // Sent before the handler runs, so reliable data the handler sends cannot arrive
                // ahead of the accept.
                SendOn(link, fromA: false, Kind.ConnectAccept, Channel.Reliable, []);
                Handler?.OnConnected(id);
                return;
            }
            case Kind.ConnectAccept:
                // The caller may have disconnected while the accept was on its way; then nothing
                // is reported.
                if (link.Open && links.ContainsKey(link.IdAtA))
                {
                    Handler?.OnConnected(link.IdAtA);
                }
                return;
            case Kind.Close:
            {
                int id = atA ? link.IdAtA : link.IdAtB;
                if (link.IdAtB == -2)
                {
                    if (links.Remove(link.IdAtA))
                    {
                        Handler?.OnDisconnected(link.IdAtA, TransportDisconnectReason.ConnectionFailed, default);
                    }
                    return;
                }
                // When this end has already disconnected, its id is gone and the close is not
                // reported again.
                if (links.Remove(id))
                {
                    link.Open = false;
                    Handler?.OnDisconnected(id, TransportDisconnectReason.ClosedByRemote, p.Bytes);
                }
                return;
            }
            case Kind.Data:
            {
                int id = atA ? link.IdAtA : link.IdAtB;
                if (!link.Open || !links.ContainsKey(id))
                {
                    return;
                }
                // Unreliable streams are dropped when late too: the receivers here drop older states themselves.
                if (p.Channel != Channel.Reliable)
                {
                    ref uint last = ref atA ? ref link.RecvSeqAtA : ref link.RecvSeqAtB;
                    // If 1, 3, 2 arrive in that order, 3 raises the mark to 3 and 2 is dropped.
                    if (p.StreamSeq <= last)
                    {
                        return;
                    }
                    last = p.StreamSeq;
                }
                packetsReceived++;
                bytesReceived += p.Length;
                Handler?.OnReceive(id, p.Bytes, p.Channel);
                return;
            }
        }
    }

    /// <summary>
    /// Nothing to push out: sending places the packet in the receiver's inbox at once.
    /// </summary>
    public void Flush()
    {
    }

    /// <summary>
    /// Twice the one-way latency, in milliseconds: 0.010 s gives 20. Jitter is not included.
    /// </summary>
    public double RoundTripMs(int connection) => 2000 * network.Latency;

    public bool RoundTripIsPollIndependent => true;

    public void Stop(ReadOnlySpan<byte> reason)
    {
        // The keys are copied because Disconnect removes entries from the dictionary being walked.
        foreach (var id in links.Keys.ToArray())
        {
            Disconnect(id, reason);
        }
        if (port != 0)
        {
            network.Unregister(port, this);
        }
    }

    public void Dispose() => Stop(default);
}
