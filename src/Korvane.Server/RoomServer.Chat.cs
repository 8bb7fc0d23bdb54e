using Korvane.Network.Protocol;

namespace Korvane.Server;

public sealed partial class RoomServer
{
    private sealed class ChatChannel(string name)
    {
        public string Name { get; } = name;
        public HashSet<ClientConnection> Subscribers { get; } = new();

        /// <summary>Subscribers whose history is on its way, with the live messages that came meanwhile.</summary>
        public Dictionary<ClientConnection, List<ChatLine>> AwaitingHistory { get; } = new();

        /// <summary>
        /// The last message each subscriber got. History and live messages travel on different connections
        /// to the store, so a live message may arrive after a history that already held it.
        /// </summary>
        public Dictionary<ClientConnection, long> LastSeq { get; } = new();

        /// <summary>
        /// What each sender may still say, by the name its lines carry: a sender who reconnects its chat
        /// (the match opens a connection of its own after the lobby's) does not come back with a fresh budget.
        /// </summary>
        public Dictionary<string, TokenBucket> Budgets { get; } = new(StringComparer.Ordinal);
    }

    private IChatBus Bus => chatBus ?? throw new InvalidOperationException("this node serves no chat");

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
                    if (name.Length == 0 || TextRules.Characters(name) > options.MaxChatChannelNameLength || TextRules.Clean(name) != name)
                    {
                        RefuseOperation(c, type, ErrorCode.InvalidRequest, "bad channel name");
                        continue;
                    }
                    if (!IsRoomChannelMember(c, name, out _))
                    {
                        RefuseOperation(c, type, ErrorCode.NotAllowed, $"\"{name}\" is the channel of a room you are not in");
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
                        Bus.Open(name);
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
                    channel.AwaitingHistory[c] = new List<ChatLine>();
                    Bus.History(name, history, lines => SendHistory(c, channel, lines));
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
                if (!IsRoomChannelMember(c, name, out var member))
                {
                    RefuseOperation(c, type, ErrorCode.NotAllowed, $"\"{name}\" is the channel of a room you are not in");
                    return;
                }
                message = TextRules.Clean(message);
                if (TextRules.Problem(message, new TextLimit("a chat message", options.MaxChatMessageLength, options.Limits.MaxStringBytes)) is { } tooLong)
                {
                    RefuseOperation(c, type, ErrorCode.LimitReached, tooLong);
                    return;
                }
                // In a room's channel a line carries the name the room knows its sender by.
                string sender = member?.Nickname ?? c.Nickname;
                if (!TakeChatBudget(channel, sender))
                {
                    RefuseOperation(c, type, ErrorCode.LimitReached, ChatTooFast);
                    return;
                }
                Bus.Publish(name, sender, message);
                return;
            }
            default:
                throw new DecodeException(DecodeError.UnknownMessage, $"message {(byte)type} is not served by the chat service");
        }
    }

    /// <summary>What a sender over its chat budget is told.</summary>
    public const string ChatTooFast = "You are sending messages too fast; wait a moment.";

    private bool TakeChatBudget(ChatChannel channel, string sender)
    {
        double now = ServerTime;
        if (!channel.Budgets.TryGetValue(sender, out var budget))
        {
            if (channel.Budgets.Count >= 64)
            {
                // Senders quiet long enough to be back at a full budget are forgotten.
                foreach (var (who, b) in channel.Budgets.ToArray())
                {
                    if (b.IsFull(now))
                    {
                        channel.Budgets.Remove(who);
                    }
                }
            }
            budget = new TokenBucket(options.ChatMessagesPerSecond, options.ChatMessageBurst, now);
        }
        bool taken = budget.TryTake(now);
        channel.Budgets[sender] = budget;
        return taken;
    }

    /// <summary>A new subscriber's history, then whatever was said while it was fetched and is not in it.</summary>
    private void SendHistory(ClientConnection c, ChatChannel channel, IReadOnlyList<ChatLine> lines)
    {
        if (!channel.AwaitingHistory.Remove(c, out var meanwhile) || !channel.Subscribers.Contains(c))
        {
            return;
        }
        if (lines.Count > 0)
        {
            WriteChatBatch(writer, channel.Name, lines);
            Send(c, writer, Channel.Reliable);
        }
        long last = lines.Count > 0 ? lines[^1].Seq : long.MinValue;
        foreach (var line in meanwhile)
        {
            if (line.Seq > last)
            {
                WriteChatBatch(writer, channel.Name, [line]);
                Send(c, writer, Channel.Reliable);
                last = line.Seq;
            }
        }
        channel.LastSeq[c] = last;
    }

    /// <summary>A message of a channel, from this node or another, goes to its subscribers here.</summary>
    private void DeliverChat(string name, ChatLine line)
    {
        if (!channels.TryGetValue(name, out var channel))
        {
            return;
        }
        bool written = false;
        foreach (var s in channel.Subscribers)
        {
            if (!IsRoomChannelMember(s, name, out _))
            {
                // Subscribed before the room of that name existed, or left it since: not for its ears.
                continue;
            }
            if (channel.AwaitingHistory.TryGetValue(s, out var meanwhile))
            {
                meanwhile.Add(line);
                continue;
            }
            if (channel.LastSeq.TryGetValue(s, out long last) && line.Seq <= last)
            {
                continue;
            }
            channel.LastSeq[s] = line.Seq;
            if (!written)
            {
                WriteChatBatch(writer, name, [line]);
                written = true;
            }
            Send(s, writer, Channel.Reliable);
        }
    }

    /// <summary>
    /// A channel named after a room hosted here is that room's channel: only a member of the room may use
    /// it, found as the room's player with the chat connection's nickname on the same address. Any other
    /// channel is open to everyone.
    /// </summary>
    private bool IsRoomChannelMember(ClientConnection c, string channel, out RoomPlayer? member)
    {
        member = null;
        if (!rooms.TryGetValue(channel, out var room))
        {
            return true;
        }
        foreach (var p in room.Players)
        {
            if (p.Nickname == c.Nickname && p.Connection.Address == c.Address)
            {
                member = p;
                return true;
            }
        }
        return false;
    }

    private static void WriteChatBatch(WireWriter w, string channel, IReadOnlyList<ChatLine> lines)
    {
        w.Begin(MessageType.ChatMessages);
        w.WriteString(channel);
        w.WriteVarUInt((uint)lines.Count);
        foreach (var line in lines)
        {
            w.WriteString(line.Sender);
            w.WriteString(line.Message);
        }
    }

    private void Unsubscribe(ClientConnection c, string name)
    {
        c.ChatChannels.Remove(name);
        if (channels.TryGetValue(name, out var channel))
        {
            channel.Subscribers.Remove(c);
            channel.AwaitingHistory.Remove(c);
            channel.LastSeq.Remove(c);
            if (channel.Subscribers.Count == 0)
            {
                channels.Remove(name);
                Bus.Close(name);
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
