using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Korvane.Network.Protocol;

/// <summary>
/// UDP transport over LiteNetLib. By default in manual mode, with no threads of its own:
/// <see cref="Poll"/> runs the library's update (timers, resends, receiving) and delivers events;
/// <see cref="Flush"/> sends what was queued so it leaves now rather than at the library's next update
/// period. Small packets sent to one peer before a flush are merged into one datagram by the library.
/// With <c>ownThreads</c> the library receives and answers its pings on threads of its own, so its
/// round-trip time does not include the owner's polling delay (a game polls once per frame); events
/// are still delivered only from <see cref="Poll"/>, on the caller's thread. A client with own threads
/// also notices a server whose process is gone before the silence limit (see <see cref="RefusalProbe"/>).
/// </summary>
public sealed class LiteNetTransport : ITransport, ILiteNetEventListener
{
    /// <summary>
    /// Most datagrams one <see cref="Poll"/> takes off the socket. The library's default (256) is too
    /// few for a server whose clients all send on the same stream tick: a thousand clients' packets
    /// arrive within a millisecond, and what one poll leaves waiting overflows the socket buffer.
    /// </summary>
    public const int MaxDatagramsPerPoll = 4096;

    /// <summary>
    /// How often a listening transport gives each connection its timer update, ms: pings, time-outs,
    /// path MTU probes, and resends to a connection it neither sent to nor heard from since the last
    /// flush (one it did gets its update at that flush). The library's own thread walks every
    /// connection every 15 ms in one go; here the walk is spread over the polls, a share of the
    /// connections per flush, so no poll holds a walk over thousands of them.
    /// </summary>
    public const double TimerWalkIntervalMs = 50;

    /// <summary>
    /// The library's update of one connection (send what is queued, acknowledge, resend what is due).
    /// It is not public, so it is looked up once; without it every flush walks every connection, so a test
    /// checks that a library upgrade has not renamed it.
    /// </summary>
    internal static readonly Action<LiteNetPeer, float>? UpdateOnePeer = typeof(LiteNetPeer)
        .GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(float)])
        ?.CreateDelegate<Action<LiteNetPeer, float>>();

    /// <summary>
    /// The library's removal of a connection that has closed and stayed silent past the time-out (what its
    /// full update does besides updating): not public either, and checked by the same test.
    /// </summary>
    internal static readonly Action<LiteNetManager, LiteNetPeer, bool>? RemoveOnePeer = typeof(LiteNetManager)
        .GetMethod("RemovePeer", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(LiteNetPeer), typeof(bool)])
        ?.CreateDelegate<Action<LiteNetManager, LiteNetPeer, bool>>();

    /// <summary>
    /// Receive buffer a listening socket asks for (the system may grant less). The library asks for
    /// 1 MB, which holds about 30 ms of a thousand streaming clients' datagrams: a server thread kept
    /// off the CPU longer than that by other work on the host loses packets.
    /// </summary>
    private const int ServerReceiveBufferBytes = 8 << 20;

    private readonly ManualManager manager;
    private BatchReceiver? receiver;

    /// <summary>Connections sent to or heard from since the last flush, each once (<see cref="PeerState.ActiveIn"/>).</summary>
    private readonly List<LiteNetPeer> active = new();
    private int flushNumber = 1;

    /// <summary>Where the spread timer walk goes on at the next flush, and how many connections its last round met.</summary>
    private LiteNetManager.NetPeerEnumerator<LiteNetPeer> walk;
    private bool walking;
    private int walkedThisRound;
    private int lastRoundPeers;
    private double lastFlush;
    private readonly bool ownThreads;
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    /// <summary>
    /// Peers this side closed, until the library's event for their end. By object, not by id: the library
    /// hands a freed id to the next connection, and an event of the old peer must not touch the new one.
    /// </summary>
    private readonly HashSet<LiteNetPeer> closedLocally = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, RefusalProbe> probes = new();
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly int maxConnections;
    private double lastUpdate;
    private bool started;
    private bool listening;

    /// <param name="maxConnections">Connection requests beyond this count are refused.</param>
    /// <param name="disconnectTimeoutMs">Silence after which a peer counts as gone.</param>
    /// <param name="ownThreads">Let the library run its own receive and update threads (see the class summary).</param>
    public LiteNetTransport(int maxConnections = 4096, int disconnectTimeoutMs = 5000, bool ownThreads = false)
    {
        this.ownThreads = ownThreads;
        // The library writes its own diagnostics to the console; failures reach our callers as results instead.
        NetDebug.Logger = QuietLogger.Instance;
        this.maxConnections = maxConnections;
        manager = new ManualManager(this)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            EnableStatistics = true,
            AutoRecycle = false,
            ReuseAddress = false,
            IPv6Enabled = false,
            UpdateTime = 15,
            // Once a second either way: a client's pings and their answers were a tenth of what a player
            // in a match receives at four a second, and the server's silence limits are seconds long.
            PingInterval = PingIntervalMs,
            MaxPacketPerManualReceive = MaxDatagramsPerPoll,
            // Microseconds the receive thread (with own threads) waits on the socket; short so that closing is quick.
            ReceivePollingTime = 5000,
            UnsyncedEvents = false,
        };
    }

    public ITransportHandler? Handler { get; set; }

    public int LocalPort => started ? manager.LocalPort : 0;

    public TransportStatistics Statistics
    {
        get
        {
            var s = manager.Statistics;
            return new TransportStatistics(s.PacketsSent, s.PacketsReceived, s.BytesSent, s.BytesReceived);
        }
    }

    public bool Listen(int port)
    {
        if (started)
        {
            return false;
        }
        started = ownThreads ? manager.Start(IPAddress.Any, IPAddress.IPv6Any, port) : manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port);
        listening = started;
        if (started)
        {
            manager.GrowReceiveBuffer(ServerReceiveBufferBytes);
            if (!ownThreads && BatchReceive)
            {
                receiver = BatchReceiver.Create(manager, manager.Socket4);
            }
        }
        return started;
    }

    private void EnsureStarted()
    {
        if (!started)
        {
            started = ownThreads ? manager.Start(0) : manager.StartInManualMode(0);
            if (!started)
            {
                throw new InvalidOperationException("could not open a UDP socket");
            }
        }
    }

    public int Connect(string host, int port)
    {
        EnsureStarted();
        var address = ResolveIPv4(host);
        var peer = manager.Connect(new IPEndPoint(address, port), ReadOnlySpan<byte>.Empty)
            ?? throw new InvalidOperationException($"could not start a connection to {host}:{port}");
        peers[peer.Id] = peer;
        Flush();
        return peer.Id;
    }

    private static IPAddress ResolveIPv4(string host)
    {
        if (IPAddress.TryParse(host, out var ip))
        {
            return ip;
        }
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }
        foreach (var a in Dns.GetHostAddresses(host))
        {
            if (a.AddressFamily == AddressFamily.InterNetwork)
            {
                return a;
            }
        }
        throw new InvalidOperationException($"no IPv4 address for {host}");
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (peers.TryGetValue(connection, out var peer) && peer.ConnectionState == ConnectionState.Connected)
        {
            var method = channel switch
            {
                Channel.Reliable => DeliveryMethod.ReliableOrdered,
                // The library's sequenced delivery acknowledges every packet and resends the last one
                // until it is acknowledged; an unreliable packet costs the receiver no answer.
                Channel.Unreliable => DeliveryMethod.Unreliable,
                _ => DeliveryMethod.Sequenced,
            };
            // Only reliable packets are split by the library; another one over the path's MTU is
            // dropped here rather than thrown out of the library.
            if (method != DeliveryMethod.ReliableOrdered && data.Length > peer.GetMaxSinglePacketSize(method))
            {
                return;
            }
            peer.Send(data, method);
            MarkActive(peer);
        }
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> reason)
    {
        CloseProbe(connection);
        if (peers.Remove(connection, out var peer))
        {
            closedLocally.Add(peer);
            manager.DisconnectPeer(peer, reason);
        }
    }

    /// <summary>
    /// When set, <see cref="Poll"/> only delivers what the last <see cref="Flush"/> received, and the
    /// library's update (which walks every peer) runs once per poll-and-flush instead of twice. A
    /// server with many peers saves half its idle cost for up to one poll interval of added latency.
    /// </summary>
    public bool SingleUpdatePerPoll { get; set; }

    /// <summary>
    /// On a listening transport (on by default): <see cref="Flush"/> updates only the connections it
    /// sent to or heard from since the last flush, and gives every connection its timer update
    /// (resends, keep-alives, time-outs) once per <see cref="TimerWalkIntervalMs"/>, a share of them at
    /// each flush. Updating every connection at every flush costs a few microseconds per connection,
    /// which with a thousand clients and a poll every millisecond is most of a core, and one walk over
    /// thousands of them in one flush holds every message of that poll for milliseconds. Implies
    /// <see cref="SingleUpdatePerPoll"/>.
    /// </summary>
    public bool FlushActivePeersOnly { get; set; } = true;

    private bool Selective => listening && !ownThreads && FlushActivePeersOnly && UpdateOnePeer is not null && RemoveOnePeer is not null;

    public void Poll()
    {
        if (!started)
        {
            return;
        }
        if (!SingleUpdatePerPoll && !Selective && !ownThreads)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            manager.ManualUpdate((float)(now - lastUpdate));
            lastUpdate = now;
        }
        if (receiver is null || receiver.Receive(MaxDatagramsPerPoll) < 0)
        {
            manager.PollEvents();
        }
        if (probes.Count > 0)
        {
            DropRefusedPeers();
        }
    }

    /// <summary>Connections in the transport's table (tests: nothing is held after the connections are gone).</summary>
    internal int TrackedPeers => peers.Count;

    /// <summary>
    /// Time between two of the library's pings on a connection, ms, each side: a live peer is heard
    /// from at least this often (its ping, or its answer to ours).
    /// </summary>
    public const int PingIntervalMs = 1000;

    /// <summary>
    /// Silence after which a connection whose server's host refuses the probes counts as gone, ms. Only
    /// a refusal ends a connection here, and a host refuses only a port nobody listens on, so a live
    /// server (heard from at least every <see cref="PingIntervalMs"/>) is never ended by it.
    /// </summary>
    internal const int RefusedPeerSilenceMs = 750;

    private void DropRefusedPeers()
    {
        double now = watch.Elapsed.TotalMilliseconds;
        List<int>? gone = null;
        foreach (var (id, probe) in probes)
        {
            probe.Tick(now);
            if (probe.Refused && peers.TryGetValue(id, out var peer) && peer.ConnectionState == ConnectionState.Connected
                && peer.TimeSinceLastPacket > RefusedPeerSilenceMs)
            {
                (gone ??= new()).Add(id);
            }
        }
        foreach (int id in gone ?? [])
        {
            var peer = peers[id];
            peers.Remove(id);
            CloseProbe(id);
            closedLocally.Add(peer);
            manager.DisconnectPeerForce(peer);
            Handler?.OnDisconnected(id, TransportDisconnectReason.Timeout, default);
        }
    }

    private void CloseProbe(int connection)
    {
        if (probes.Remove(connection, out var probe))
        {
            probe.Dispose();
        }
    }

    /// <summary>
    /// A listening transport without threads of its own takes waiting datagrams off its socket many per
    /// system call (Linux) rather than through the library's one-at-a-time receive (on by default; set
    /// before <see cref="Listen"/>).
    /// </summary>
    public bool BatchReceive { get; set; } = true;

    /// <summary>True once <see cref="Listen"/> set up the batch receive.</summary>
    internal bool ReceivesInBatches => receiver is not null;

    public void Flush()
    {
        if (started && ownThreads)
        {
            manager.TriggerUpdate();
        }
        else if (started)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (Selective)
            {
                // Timers advance only in the walk (each connection is passed its own elapsed time), so these get none.
                // By index: an update can end a connection, and what the owner sends on hearing so joins the list.
                for (int i = 0; i < active.Count; i++)
                {
                    UpdateOnePeer!(active[i], 0);
                }
                WalkTimers(now);
            }
            else
            {
                manager.ManualUpdate((float)(now - lastUpdate));
                lastUpdate = now;
            }
        }
        active.Clear();
        flushNumber++;
    }

    private void MarkActive(LiteNetPeer peer)
    {
        var state = StateOf(peer);
        if (state.ActiveIn != flushNumber)
        {
            state.ActiveIn = flushNumber;
            active.Add(peer);
        }
    }

    private PeerState StateOf(LiteNetPeer peer)
    {
        if (peer.Tag is not PeerState state)
        {
            state = new PeerState { LastWalk = watch.Elapsed.TotalMilliseconds };
            peer.Tag = state;
        }
        return state;
    }

    /// <summary>
    /// Gives the next share of the connections their timer update: as many as the last round met,
    /// times the time since the last flush over <see cref="TimerWalkIntervalMs"/>, so a round takes
    /// about that long however often the owner flushes. Each connection is passed the time since its
    /// own last update, so its timers run at the right pace whatever the share. A connection that
    /// closed and stayed silent past the time-out is removed, as the library's full update does.
    /// </summary>
    private void WalkTimers(double now)
    {
        double since = Math.Max(0, now - lastFlush);
        lastFlush = now;
        int known = Math.Max(lastRoundPeers, peers.Count + closedLocally.Count);
        int share = (int)Math.Ceiling(known * Math.Min(1, since / TimerWalkIntervalMs));
        for (int i = 0; i < share; i++)
        {
            if (!walking)
            {
                walk = manager.GetEnumerator();
                walking = true;
            }
            if (!walk.MoveNext())
            {
                walking = false;
                lastRoundPeers = walkedThisRound;
                walkedThisRound = 0;
                if (lastRoundPeers == 0)
                {
                    break;
                }
                continue;
            }
            var peer = walk.Current;
            walkedThisRound++;
            var state = StateOf(peer);
            float elapsed = (float)(now - state.LastWalk);
            state.LastWalk = now;
            if (peer.ConnectionState == ConnectionState.Disconnected && peer.TimeSinceLastPacket > manager.DisconnectTimeout)
            {
                // Its successor link stays, so the walk goes on from it.
                RemoveOnePeer!(manager, peer, false);
            }
            else
            {
                UpdateOnePeer!(peer, elapsed);
            }
        }
    }

    /// <summary>Connections the library still holds, closing ones included (they stay until the time-out passes).</summary>
    internal int ConnectionsHeld
    {
        get
        {
            int n = 0;
            foreach (var _ in manager)
            {
                n++;
            }
            return n;
        }
    }

    public string RemoteAddress(int connection) =>
        peers.TryGetValue(connection, out var peer) ? peer.Address.ToString() : "";

    public double RoundTripMs(int connection) =>
        peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime : 0;

    public bool RoundTripIsPollIndependent => ownThreads;

    public void Stop(ReadOnlySpan<byte> reason)
    {
        if (!started)
        {
            return;
        }
        foreach (var peer in peers.Values)
        {
            closedLocally.Add(peer);
            manager.DisconnectPeer(peer, reason);
        }
        peers.Clear();
        closedLocally.Clear();
        foreach (var probe in probes.Values)
        {
            probe.Dispose();
        }
        probes.Clear();
        Flush();
        receiver?.Dispose();
        receiver = null;
        manager.Stop(true);
        started = false;
        listening = false;
    }

    public void Dispose() => Stop(ReadOnlySpan<byte>.Empty);



    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // A client's socket takes no connections; a server's takes them up to its limit.
        if (!listening || manager.ConnectedPeersCount >= maxConnections)
        {
            request.Reject();
            return;
        }
        // The library announces the accepted peer from inside Accept (OnPeerConnected puts it in the
        // table), and the handler may close it there at once (a refused flood): adding it again here
        // kept every such peer, with its queues and buffers, for good.
        request.Accept();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (closedLocally.Contains(peer))
        {
            // Closed by this side before its arrival was delivered: it never was a connection here.
            return;
        }
        peers[peer.Id] = peer;
        if (ownThreads && !listening && !probes.ContainsKey(peer.Id) && RefusalProbe.Open(new IPEndPoint(peer.Address, peer.Port)) is { } probe)
        {
            probes[peer.Id] = probe;
        }
        Handler?.OnConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // Only this peer's own entry goes: its id may already name a newer connection.
        bool tracked = peers.TryGetValue(peer.Id, out var known) && ReferenceEquals(known, peer);
        if (tracked)
        {
            peers.Remove(peer.Id);
            CloseProbe(peer.Id);
        }
        if (closedLocally.Remove(peer) || !tracked)
        {
            return;
        }
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportDisconnectReason.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => TransportDisconnectReason.ConnectionFailed,
            _ => TransportDisconnectReason.ClosedByRemote,
        };
        ReadOnlySpan<byte> data = info.AdditionalData is { } extra ? extra.GetRemainingBytesSpan() : default;
        Handler?.OnDisconnected(peer.Id, reason, data);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        try
        {
            // What arrives may need acknowledging, which the next flush does.
            MarkActive(peer);
            if (peers.ContainsKey(peer.Id))
            {
                Handler?.OnReceive(peer.Id, reader.GetRemainingBytesSpan(),
                    deliveryMethod == DeliveryMethod.ReliableOrdered ? Channel.Reliable : Channel.Sequenced);
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}

/// <summary>What the transport keeps on each of the library's connections (in its <see cref="LiteNetPeer.Tag"/>).</summary>
internal sealed class PeerState
{
    /// <summary>Transport clock, ms, of the connection's last timer update.</summary>
    public double LastWalk;

    /// <summary>The flush this connection is listed for (it was sent to or heard from since the one before).</summary>
    public int ActiveIn;
}

/// <summary>The library's manager, with access to its socket's receive buffer.</summary>
internal sealed class ManualManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    public System.Net.Sockets.Socket? Socket4 => _udpSocketv4;

    public void GrowReceiveBuffer(int bytes)
    {
        try
        {
            if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes)
            {
                socket.ReceiveBufferSize = bytes;
            }
        }
        catch (SocketException)
        {
            // The system keeps the size it allows.
        }
    }
}

internal sealed class QuietLogger : INetLogger
{
    public static readonly QuietLogger Instance = new();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
