using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// What a client received, by kind: bytes and messages per message type, and for state streams the
/// per-packet header (length, view id, time stamp) apart from the values, per object template. Set
/// <see cref="NetworkClient.Tally"/> to count; the transport's own bytes are in its statistics.
/// </summary>
public sealed class ReceiveTally
{
    private readonly long[] bytes = new long[256];
    private readonly long[] messages = new long[256];
    private readonly Dictionary<string, (long Packets, long ValueBytes)> streams = [];

    /// <summary>Bytes of the stream packets' headers inside batches (var length, view id, stamp).</summary>
    public long StreamHeaderBytes { get; private set; }

    /// <summary>Bytes of messages of type <paramref name="type"/> (a stream batch whole, headers and values).</summary>
    public long BytesOf(MessageType type) => bytes[(byte)type];

    /// <summary>Messages of type <paramref name="type"/>.</summary>
    public long MessagesOf(MessageType type) => messages[(byte)type];

    /// <summary>Every message type seen, with its bytes and messages.</summary>
    public IEnumerable<(MessageType Type, long Bytes, long Messages)> ByType()
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            if (messages[i] > 0)
            {
                yield return ((MessageType)i, bytes[i], messages[i]);
            }
        }
    }

    /// <summary>Stream packets and their value bytes, per template of the streamed object.</summary>
    public IReadOnlyDictionary<string, (long Packets, long ValueBytes)> Streams => streams;

    /// <summary>Starts again from zero.</summary>
    public void Clear()
    {
        Array.Clear(bytes);
        Array.Clear(messages);
        streams.Clear();
        StreamHeaderBytes = 0;
    }

    internal void Message(ReadOnlySpan<byte> data)
    {
        if (data.Length > 0)
        {
            bytes[data[0]] += data.Length;
            messages[data[0]]++;
        }
    }

    internal void Stream(string template, int headerBytes, int valueBytes)
    {
        StreamHeaderBytes += headerBytes;
        var (packets, values) = streams.GetValueOrDefault(template);
        streams[template] = (packets + 1, values + valueBytes);
    }
}
