using Korvane.Network.Protocol;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    private sealed class ChatChannel(string name)
    {
        public string Name { get; } = name;
        public HashSet<ClientConnection> Subscribers { get; } = new();
        public Queue<(string Sender, string Message)> History { get; } = new();
    }

    private readonly Dictionary<string, ChatChannel> channels = new(StringComparer.Ordinal);

    private void HandleChat(ClientConnection c, MessageType type, ref WireReader r)
    {
        switch (type)
        {
            case MessageType.ChatSubscribe:
            {
                int history = r.ReadVarInt();
                string[] names = r.ReadStringList(options.MaxChatChannelNameLength * 4);
                r.ExpectEnd();
                var accepted = new List<string>();
                foreach (var name in names)
                {
                    if (name.Length == 0 || name.Length > options.MaxChatChannelNameLength)
                    {
                        RefuseOperation(c, type, ErrorCode.InvalidRequest, "bad channel name");
                        continue;
                    }
                    if (!c.ChatChannels.Contains(name) && c.ChatChannels.Count >= options.MaxChannelsPerClient)
                    {
                        RefuseOperation(c, type, ErrorCode.LimitReached, $"at most {options.MaxChannelsPerClient} channels per client");
                        continue;
                    }
                    if (!channels.TryGetValue(name, out var channel))
                    {
                        if (channels.Count >= options.MaxChatChannels)
                        {
                            RefuseOperation(c, type, ErrorCode.LimitReached, "too many channels on this server");
                            continue;
                        }
                        channel = new ChatChannel(name);
                        channels[name] = channel;
                    }
                    channel.Subscribers.Add(c);
                    c.ChatChannels.Add(name);
                    accepted.Add(name);
                }
                var w = writer.Begin(MessageType.ChatSubscribed);
                w.WriteStringList(accepted);
                Send(c, w, Channel.Reliable);
                foreach (var name in accepted)
                {
                    var channel = channels[name];
                    int n = history < 0 ? channel.History.Count : Math.Min(history, channel.History.Count);
                    if (n > 0)
                    {
                        WriteChatBatch(writer, name, channel.History.Skip(channel.History.Count - n));
                        Send(c, writer, Channel.Reliable);
                    }
                }
                return;
            }
            case MessageType.ChatUnsubscribe:
            {
                string[] names = r.ReadStringList(options.MaxChatChannelNameLength * 4);
                r.ExpectEnd();
                foreach (var name in names)
                {
                    Unsubscribe(c, name);
                }
                var w = writer.Begin(MessageType.ChatUnsubscribed);
                w.WriteStringList(names);
                Send(c, w, Channel.Reliable);
                return;
            }
            case MessageType.ChatPublish:
            {
                string name = r.ReadString(options.MaxChatChannelNameLength * 4);
                string message = r.ReadString(options.MaxChatMessageLength * 4);
                r.ExpectEnd();
                if (!channels.TryGetValue(name, out var channel) || !channel.Subscribers.Contains(c))
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, $"not subscribed to \"{name}\"");
                    return;
                }
                message = Truncate(message, options.MaxChatMessageLength);
                channel.History.Enqueue((c.Nickname, message));
                while (channel.History.Count > options.ChatHistoryPerChannel)
                {
                    channel.History.Dequeue();
                }
                WriteChatBatch(writer, name, [(c.Nickname, message)]);
                foreach (var s in channel.Subscribers)
                {
                    Send(s, writer, Channel.Reliable);
                }
                return;
            }
            default:
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} is not served by the chat service");
        }
    }

    private static void WriteChatBatch(WireWriter w, string channel, IEnumerable<(string Sender, string Message)> messages)
    {
        var list = messages as IReadOnlyCollection<(string, string)> ?? messages.ToList();
        w.Begin(MessageType.ChatMessages);
        w.WriteString(channel);
        w.WriteVarUInt((uint)list.Count);
        foreach (var (sender, message) in list)
        {
            w.WriteString(sender);
            w.WriteString(message);
        }
    }

    private void Unsubscribe(ClientConnection c, string name)
    {
        c.ChatChannels.Remove(name);
        if (channels.TryGetValue(name, out var channel))
        {
            channel.Subscribers.Remove(c);
            if (channel.Subscribers.Count == 0)
            {
                channels.Remove(name);
            }
        }
    }

    private void LeaveAllChannels(ClientConnection c)
    {
        foreach (var name in c.ChatChannels.ToArray())
        {
            Unsubscribe(c, name);
        }
    }
}
