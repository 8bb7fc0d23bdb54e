namespace Korvane.Server;

/// <summary>
/// A snapshot of the server's counters, published by the server loop and safe to read from any thread.
/// Totals count messages at the protocol level; <see cref="DatagramsSent"/> and the transport byte
/// counts come from the transport and include its headers (not the UDP/IP ones).
/// </summary>
public sealed record ServerStats
{
    public int Rooms { get; init; }
    public int Players { get; init; }
    public int Connections { get; init; }
    public long MessagesIn { get; init; }
    public long MessagesOut { get; init; }
    public long BytesIn { get; init; }
    public long BytesOut { get; init; }
    public long DatagramsSent { get; init; }
    public long DatagramsReceived { get; init; }
    public long TransportBytesSent { get; init; }
    public long TransportBytesReceived { get; init; }
    public long ProtocolErrors { get; init; }
    public long RateLimited { get; init; }

    /// <summary>Wall-clock time spent inside <see cref="RoomServer.Poll"/> since start (the loop's sleeps excluded).</summary>
    public double BusySeconds { get; init; }

    /// <summary>Share of the last stats interval spent polling: near 1 means the server thread is saturated.</summary>
    public double BusyFraction { get; init; }

    /// <summary>Rates over the last stats interval.</summary>
    public double MessagesInPerSecond { get; init; }
    public double MessagesOutPerSecond { get; init; }
    public double BytesInPerSecond { get; init; }
    public double BytesOutPerSecond { get; init; }

    /// <summary>
    /// How long the server held a message over the last stats interval: from the transport handing it
    /// over to the end of the flush that sent what it caused, microseconds (median, 99th percentile, longest).
    /// </summary>
    public long HandlingP50Micros { get; init; }
    public long HandlingP99Micros { get; init; }
    public long HandlingMaxMicros { get; init; }

    /// <summary>Polls in the last stats interval and how long they took, microseconds (median, 99th percentile, longest).</summary>
    public long Polls { get; init; }
    public long PollP50Micros { get; init; }
    public long PollP99Micros { get; init; }
    public long PollMaxMicros { get; init; }

    /// <summary>Messages whose handling time was counted since start.</summary>
    public long MessagesHandled { get; init; }

    /// <summary>Server time of the snapshot, seconds.</summary>
    public double Time { get; init; }
}
