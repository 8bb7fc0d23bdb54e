namespace Korvane.Network.Protocol;

/// <summary>The delivery kinds the services use.</summary>
public enum Channel : byte
{
    /// <summary>Operations, RPCs, properties: reliable and ordered.</summary>
    Reliable = 0,
    /// <summary>State streams: unreliable, sequenced (late packets are dropped, never reordered).</summary>
    Sequenced = 1,
    /// <summary>
    /// State streams whose receiver orders them itself (each state carries its send time, and a state
    /// older than the one held is dropped): no acknowledgements, nothing resent, and a packet the
    /// network delays may arrive after a newer one. A receiver sees it as <see cref="Sequenced"/>.
    /// </summary>
    Unreliable = 2,
}

/// <summary>How a transport connection ended, as seen by the side that did not close it.</summary>
public enum TransportDisconnectReason : byte
{
    /// <summary>The other side closed the connection (its reason bytes come along).</summary>
    ClosedByRemote = 0,
    /// <summary>Nothing heard for too long.</summary>
    Timeout = 1,
    /// <summary>A connection attempt got no answer.</summary>
    ConnectionFailed = 2,
}

/// <summary>Receives the transport's events; called only from <see cref="ITransport.Poll"/>.</summary>
public interface ITransportHandler
{
    void OnConnected(int connection);

    void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data);

    /// <summary>One message. The span is valid only during the call.</summary>
    void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel);
}

/// <summary>Counters of a transport since it started.</summary>
public readonly record struct TransportStatistics(long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived);

/// <summary>
/// A message transport, used by the server (<see cref="Listen"/>) and by clients (<see cref="Connect"/>).
/// Everything happens on the caller's thread: <see cref="Poll"/> receives and raises events,
/// <see cref="Flush"/> pushes queued sends onto the wire. A connection closed locally raises no event.
/// </summary>
public interface ITransport : IDisposable
{
    ITransportHandler? Handler { get; set; }

    /// <summary>Starts listening; false when the port cannot be bound (for example, already in use).</summary>
    bool Listen(int port);

    /// <summary>The bound port after <see cref="Listen"/>, or 0.</summary>
    int LocalPort { get; }

    /// <summary>Starts a connection; its id is returned at once and <see cref="ITransportHandler.OnConnected"/> follows.</summary>
    int Connect(string host, int port);

    void Send(int connection, ReadOnlySpan<byte> data, Channel channel);

    /// <summary>Closes a connection, handing <paramref name="reason"/> to the other side.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> reason);

    void Poll();

    void Flush();

    /// <summary>Round trip of a connection in milliseconds as the transport measures it; 0 when unknown.</summary>
    double RoundTripMs(int connection);

    /// <summary>
    /// True when <see cref="RoundTripMs"/> is measured independently of how often the owner polls
    /// (on the transport's own threads, or simulated); false when it includes the owner's polling delay.
    /// </summary>
    bool RoundTripIsPollIndependent { get; }

    TransportStatistics Statistics { get; }

    /// <summary>
    /// The address a connection comes from, without its port (what per-address limits count); empty when
    /// the transport does not know.
    /// </summary>
    string RemoteAddress(int connection) => "";

    /// <summary>Closes every connection (each told with <paramref name="reason"/>) and releases the socket.</summary>
    void Stop(ReadOnlySpan<byte> reason);
}
