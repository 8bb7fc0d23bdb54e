using Korvane.Network.Protocol;

namespace Korvane.Network.Replays;

/// <summary>
/// A transport that plays a recorded room into a <see cref="NetworkClient"/> (see
/// <see cref="NetworkClient.OpenReplay"/>) instead of a server: it answers the handshake itself and hands
/// over each recorded message once the playback clock reaches its time. The playback clock follows the
/// injected clock, scaled by <see cref="Speed"/>, stopped while <see cref="Paused"/>; <see cref="Seek"/>
/// jumps by starting again from the nearest keyframe before the target and running quickly up to it.
/// Everything the client sends is dropped, except that leaving the room is answered as a server would.
/// </summary>
public sealed class ReplayTransport : ITransport, IServerClock
{
    private const int ConnectionId = 1;

    private readonly IClock clock;
    private readonly HashSet<int> liveViews = new();
    private readonly WireWriter writer = new(64);
    private int next;
    private double lastNow;
    private bool connectPending;
    private bool welcomePending;
    private bool connected;
    private bool leftPending;
    private double? seekTarget;
    private long packetsIn;
    private long bytesIn;
    private long packetsOut;
    private long bytesOut;
    private double speed = 1;

    public ReplayTransport(Replay replay, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(clock);
        Replay = replay;
        this.clock = clock;
        Position = replay.Header.StartTime;
        EndTime = Math.Max(replay.Header.EndTime, replay.Entries.Count > 0 ? replay.Entries[^1].Time : 0);
    }

    public Replay Replay { get; }

    public ITransportHandler? Handler { get; set; }

    /// <summary>Where the playback is, in the recording's server time.</summary>
    public double Position { get; private set; }

    public double StartTime => Replay.Header.StartTime;

    /// <summary>The last message's time (times are kept to the microsecond, so it may pass the header's end by a hair).</summary>
    public double EndTime { get; }

    /// <summary>Seconds played since the start of the recording.</summary>
    public double Elapsed => Position - StartTime;

    /// <summary>Playback rate: 1 plays in real time, 2 twice as fast; at least 1/64.</summary>
    public double Speed
    {
        get => speed;
        set => speed = Math.Clamp(value, 1.0 / 64, 64);
    }

    public bool Paused { get; set; }

    /// <summary>Every recorded message has been handed over.</summary>
    public bool AtEnd => next >= Replay.Entries.Count && seekTarget is null;

    /// <summary>The server time of the client is the playback position.</summary>
    public double ServerTime => Position;

    /// <summary>Where a seek asked for is going (server time) until the next poll carries it out; null when none is pending.</summary>
    public double? SeekTarget => seekTarget;

    /// <summary>Moves the playback to <paramref name="time"/> (server time, clamped to the recording) at the next poll.</summary>
    public void Seek(double time) => seekTarget = Math.Clamp(time, StartTime, EndTime);

    /// <summary>Moves the playback by <paramref name="seconds"/> (negative: back).</summary>
    public void SeekBy(double seconds) => Seek((seekTarget ?? Position) + seconds);

    public bool Listen(int port) => false;

    public int LocalPort => 0;

    public int Connect(string host, int port)
    {
        connectPending = true;
        lastNow = clock.Now;
        return ConnectionId;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        packetsOut++;
        bytesOut += data.Length;
        if (data.Length > 0 && data[0] == (byte)MessageType.Hello)
        {
            welcomePending = true;
        }
        else if (data.Length > 0 && data[0] == (byte)MessageType.LeaveRoom)
        {
            leftPending = true;
        }
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> reason) => connected = false;

    public void Poll()
    {
        double now = clock.Now;
        double elapsed = Math.Max(0, now - lastNow);
        lastNow = now;
        if (Handler is not { } handler)
        {
            return;
        }
        if (connectPending)
        {
            connectPending = false;
            connected = true;
            handler.OnConnected(ConnectionId);
        }
        if (!connected)
        {
            return;
        }
        if (welcomePending)
        {
            welcomePending = false;
            var w = writer.Begin(MessageType.Welcome);
            w.WriteByte((byte)ServerRole.Game);
            w.WriteString("replay");
            w.WriteDouble(Position);
            Deliver(w.Span);
            return;
        }
        if (leftPending)
        {
            leftPending = false;
            liveViews.Clear();
            Deliver(writer.Begin(MessageType.LeftRoom).Span);
            connected = false;
            return;
        }
        if (seekTarget is { } target)
        {
            seekTarget = null;
            Jump(target);
            return;
        }
        if (!Paused)
        {
            Position = Math.Min(EndTime, Position + elapsed * speed);
        }
        DeliverUpTo(Position);
    }

    private void Jump(double target)
    {
        ReplayKeyframe? from = null;
        foreach (var k in Replay.Keyframes)
        {
            if (k.Time <= target)
            {
                from = k;
            }
        }
        bool forwardOnly = target >= Position && (from is null || from.Time <= Position);
        if (!forwardOnly)
        {
            // Back to the keyframe: everything the client holds goes, the room is given again as it was then.
            foreach (int view in liveViews.ToArray())
            {
                var w = writer.Begin(MessageType.Destroyed);
                w.WriteVarUInt((uint)view);
                Deliver(w.Span);
            }
            liveViews.Clear();
            if (from is null)
            {
                next = 0;
                Position = StartTime;
            }
            else
            {
                Position = from.Time;
                foreach (var m in from.Messages)
                {
                    Deliver(m);
                }
                next = from.EntryIndex;
            }
        }
        Position = target;
        DeliverUpTo(target);
    }

    private void DeliverUpTo(double time)
    {
        var entries = Replay.Entries;
        while (next < entries.Count && entries[next].Time <= time && connected)
        {
            Deliver(entries[next++].Message);
        }
    }

    private void Deliver(ReadOnlySpan<byte> message)
    {
        Track(message);
        packetsIn++;
        bytesIn += message.Length;
        Handler?.OnReceive(ConnectionId, message, Channel.Reliable);
    }

    /// <summary>Follows which objects the client holds, so a jump back can take them away first.</summary>
    private void Track(ReadOnlySpan<byte> message)
    {
        try
        {
            var r = new WireReader(message, ProtocolLimits.Client);
            switch ((MessageType)r.ReadByte())
            {
                case MessageType.Instantiated:
                    r.ReadVarUInt();
                    r.ReadVarUInt();
                    liveViews.Add((int)r.ReadVarUInt());
                    break;
                case MessageType.Destroyed:
                    liveViews.Remove((int)r.ReadVarUInt());
                    break;
                case MessageType.Joined:
                    liveViews.Clear();
                    break;
            }
        }
        catch (DecodeException)
        {
            // The client reports unreadable messages itself.
        }
    }

    public void Flush()
    {
    }

    public double RoundTripMs(int connection) => 0;

    public bool RoundTripIsPollIndependent => true;

    public TransportStatistics Statistics => new(packetsOut, packetsIn, bytesOut, bytesIn);

    public void Stop(ReadOnlySpan<byte> reason) => connected = false;

    public void Dispose() => connected = false;
}
