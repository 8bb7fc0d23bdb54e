/*
 * Keeps chat channels in memory, numbers their messages and passes each to Delivered before
 * Publish returns. A channel must be opened first: publishing to an unknown one does nothing, and
 * closing discards its history and numbering.
 */
namespace Korvane.Server;

/// <summary>Chat of one process: every subscriber is local, and a channel's history lasts while it has any.</summary>
internal sealed class LocalChatBus(ServerOptions options) : IChatBus
{
    private readonly Dictionary<string, (long Next, Queue<ChatLine> Lines)> channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> historyBytes = new(StringComparer.Ordinal);

    public Action<string, ChatLine>? Delivered { get; set; }

    public void Open(string channel)
    {
        if (!channels.ContainsKey(channel))
        {
            channels[channel] = (1, new Queue<ChatLine>());
        }
    }

    public void Close(string channel)
    {
        channels.Remove(channel);
        historyBytes.Remove(channel);
    }

    /// <summary>
    /// An estimate in bytes, two per character: sender "ann" with message "hello" counts 16 + 2 × 8
    /// = 32.
    /// </summary>
    private static long Size(ChatLine line) => 16 + (2L * (line.Sender.Length + line.Message.Length));

    public void Publish(string channel, string sender, string message)
    {
        if (!channels.TryGetValue(channel, out var c))
        {
            return;
        }
        var line = new ChatLine(c.Next, sender, message);
        channels[channel] = (c.Next + 1, c.Lines);
        c.Lines.Enqueue(line);
        long bytes = historyBytes.GetValueOrDefault(channel) + Size(line);
        // Drops the oldest lines until both limits hold; a line too big on its own leaves the
        // history empty, yet is still delivered.
        while (c.Lines.Count > 0 && (c.Lines.Count > options.ChatHistoryPerChannel || bytes > options.MaxChatHistoryBytesPerChannel))
        {
            bytes -= Size(c.Lines.Dequeue());
        }
        historyBytes[channel] = bytes;
        Delivered?.Invoke(channel, line);
    }

    public void History(string channel, int count, Action<IReadOnlyList<ChatLine>> done)
    {
        if (!channels.TryGetValue(channel, out var c))
        {
            done([]);
            return;
        }
        // A negative count asks for the whole history; otherwise the newest lines are returned,
        // oldest first.
        int n = count < 0 ? c.Lines.Count : Math.Min(count, c.Lines.Count);
        done(c.Lines.Skip(c.Lines.Count - n).ToArray());
    }

    public void Poll()
    {
    }
}
