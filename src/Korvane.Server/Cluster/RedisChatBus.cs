using System.Text;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Korvane.Server;

/// <summary>
/// Chat over Redis: a message goes to a channel's pub/sub channel and to its capped history list in one
/// script; each node subscribes only to the channels its own clients are in.
/// </summary>
internal sealed class RedisChatBus(RedisDeployment redis, ServerOptions options) : IChatBus
{
    private readonly Dictionary<string, Task> open = new(StringComparer.Ordinal);

    public Action<string, ChatLine>? Delivered { get; set; }

    private RedisChannel ChannelOf(string name) => redis.Channel("chat:" + name);

    private RedisKey HistoryKey(string name) => redis.Prefix + "chist:" + name;

    public void Open(string channel)
    {
        if (open.ContainsKey(channel))
        {
            return;
        }
        // A message queue, not a plain handler: its messages are handed over one at a time, in order.
        open[channel] = redis.Subscriber.SubscribeAsync(ChannelOf(channel)).ContinueWith(t =>
        {
            t.Result.OnMessage(m =>
            {
                if (Parse(m.Message) is { } line)
                {
                    redis.Queue.Post(() =>
                    {
                        if (open.ContainsKey(channel))
                        {
                            Delivered?.Invoke(channel, line);
                        }
                    });
                }
            });
        }, TaskScheduler.Default);
    }

    public void Close(string channel)
    {
        if (open.Remove(channel))
        {
            redis.Subscriber.UnsubscribeAsync(ChannelOf(channel));
        }
    }

    public void Publish(string channel, string sender, string message)
    {
        redis.Database.ScriptEvaluateAsync(RedisScripts.ChatPublish,
            [redis.Prefix, HistoryKey(channel), redis.Prefix + "cseq:" + channel, redis.Prefix + "chat:" + channel],
            [sender, message, Math.Max(1, options.ChatHistoryPerChannel)]).ContinueWith(t =>
            {
                if (t.IsFaulted)
                {
                    redis.Log.LogWarning("chat message to \"{Channel}\" lost: {Error}", channel, t.Exception?.GetBaseException().Message);
                }
            }, TaskScheduler.Default);
    }

    public void History(string channel, int count, Action<IReadOnlyList<ChatLine>> done)
    {
        if (count == 0 || options.ChatHistoryPerChannel == 0)
        {
            done([]);
            return;
        }
        // Read the history only once the subscription stands, so nothing said in between is lost.
        var subscribed = open.TryGetValue(channel, out var t) ? t : Task.CompletedTask;
        subscribed.ContinueWith(_ => redis.Database.ListRangeAsync(HistoryKey(channel), count < 0 ? 0 : -count, -1), TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(r =>
            {
                var lines = new List<ChatLine>();
                if (r.IsCompletedSuccessfully)
                {
                    foreach (var v in r.Result)
                    {
                        if (Parse(v) is { } line)
                        {
                            lines.Add(line);
                        }
                    }
                }
                redis.Queue.Post(() => done(lines));
            }, TaskScheduler.Default);
    }

    /// <summary>An entry is "seq:senderbytes:" then the sender and the message, in UTF-8.</summary>
    private static ChatLine? Parse(RedisValue value)
    {
        byte[]? b = value;
        if (b is null)
        {
            return null;
        }
        int c1 = Array.IndexOf(b, (byte)':');
        int c2 = c1 < 0 ? -1 : Array.IndexOf(b, (byte)':', c1 + 1);
        if (c2 < 0
            || !long.TryParse(Encoding.ASCII.GetString(b, 0, c1), out long seq)
            || !int.TryParse(Encoding.ASCII.GetString(b, c1 + 1, c2 - c1 - 1), out int senderBytes)
            || senderBytes < 0 || c2 + 1 + senderBytes > b.Length)
        {
            return null;
        }
        string sender = Encoding.UTF8.GetString(b, c2 + 1, senderBytes);
        string message = Encoding.UTF8.GetString(b, c2 + 1 + senderBytes, b.Length - c2 - 1 - senderBytes);
        return new ChatLine(seq, sender, message);
    }

    public void Poll()
    {
    }
}
