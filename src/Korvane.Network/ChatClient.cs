/*
 * Keeps one connection to the chat server and turns its messages into events. Connect opens the
 * transport, OnConnected answers with Hello, and the server's Welcome makes the state Connected;
 * only then do Subscribe, Unsubscribe and PublishMessage send anything. Incoming messages are
 * decoded in the transport callbacks, which Service drives by polling, so the client makes no
 * progress unless Service is called regularly. The subscribed set follows the server's
 * confirmations, not the requests. StateChanged is also raised directly by Connect and Disconnect,
 * while the Disconnected event of a Disconnect call waits for the next Service.
 */
using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// Connecting lasts from the call to Connect until the server's Welcome, so it covers both the
/// transport connection and the Hello exchange. Uninitialized is left at the first attempt and not
/// entered again.
/// </summary>
public enum ChatState
{
    Uninitialized,
    Connecting,
    Connected,
    Disconnecting,
    Disconnected,
}

/// <summary>
/// Client of the chat service, served by the same host as the room service. Call
/// <see cref="Service"/> once per frame; every event is raised from it.
/// </summary>
public sealed class ChatClient : ITransportHandler, IDisposable
{
    public const int MaxMessageLength = 500;

    /// <summary>Null when <paramref name="message"/> may be published; otherwise what is wrong with it, in a sentence a player can read.</summary>
    public static string? MessageProblem(string message) => TextRules.Problem(TextRules.Clean(message), TextRules.ChatMessage);

    /// <summary>
    /// Called by Connect when there is no transport; the transport is then kept for later
    /// connections until Dispose.
    /// </summary>
    private readonly Func<ITransport> transportFactory;
    /// <summary>
    /// Every outgoing message is built in this one buffer, so each must be handed to the transport
    /// before the next is begun.
    /// </summary>
    private readonly WireWriter writer = new(256);
    /// <summary>
    /// Work put off to the start of the next Service call.
    /// </summary>
    private readonly Queue<Action> deferred = new();
    /// <summary>
    /// Channels the server has confirmed, compared by exact characters. PublishMessage refuses any
    /// other channel.
    /// </summary>
    private readonly HashSet<string> subscribed = new(StringComparer.Ordinal);
    private ITransport? transport;
    /// <summary>
    /// The transport's id of the current connection, or -1 for none. Callbacks that carry another
    /// id are ignored, so late news of an earlier connection cannot disturb this one.
    /// </summary>
    private int connection = -1;
    private string appId = "";
    private string appVersion = "";

    public ChatClient(ConnectionSettings? settings = null, Func<ITransport>? transportFactory = null)
    {
        Settings = settings ?? new ConnectionSettings();
        this.transportFactory = transportFactory ?? (() => new LiteNetTransport(maxConnections: 2));
    }

    /// <summary>
    /// Host and Port are read by Connect, Region only when Hello is written.
    /// </summary>
    public ConnectionSettings Settings { get; set; }

    public ChatState State { get; private set; } = ChatState.Uninitialized;

    /// <summary>Connected: channels can be subscribed and messages published.</summary>
    public bool CanChat => State == ChatState.Connected;

    /// <summary>
    /// The name after the nickname rules have been applied, which may differ from what was passed
    /// to Connect.
    /// </summary>
    public string UserId { get; private set; } = "";

    public IReadOnlyCollection<string> SubscribedChannels => subscribed;

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<ChatState>? StateChanged;
    public event Action<string[]>? Subscribed;
    public event Action<string[]>? Unsubscribed;
    /// <summary>A batch of messages of one channel: channel, senders, messages (same length, oldest first).</summary>
    public event Action<string, string[], string[]>? MessagesReceived;
    public event Action<NetLogLevel, string>? DebugReturn;

    /// <summary>The service refused an operation (a line over the sender's rate, say), with its reason in a sentence a player can read.</summary>
    public event Action<string>? Refused;

    /// <summary>Connects with an application identity, its version and the user's identity (the sender name others see).</summary>
    public bool Connect(string applicationId, string applicationVersion, string userId)
    {
        if (State is ChatState.Connecting or ChatState.Connected)
        {
            return false;
        }
        // Kept because Hello, which carries them, is written only once the transport reports the
        // connection.
        appId = applicationId;
        appVersion = applicationVersion;
        UserId = TextRules.Name(userId, TextRules.Nickname);
        try
        {
            if (transport is null)
            {
                transport = transportFactory();
                transport.Handler = this;
            }
            // Must come before the transport call: EnterDisconnected does nothing when the state
            // is already Disconnected, so a failed second attempt would otherwise raise no event.
            SetState(ChatState.Connecting);
            connection = transport.Connect(Settings.Host, Settings.Port);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            DebugReturn?.Invoke(NetLogLevel.Error, $"chat: cannot connect: {e.Message}");
            // An immediate failure is reported twice over: by the Disconnected event, raised
            // before this method returns, and by the false result.
            EnterDisconnected(DisconnectCause.ConnectionFailed, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Finishes pending disconnects first, then handles what has arrived, and flushes last so that
    /// replies written by the handlers leave in the same call. Before the first Connect there is no
    /// transport and only the queue is looked at.
    /// </summary>
    public void Service()
    {
        while (deferred.Count > 0)
        {
            deferred.Dequeue()();
        }
        transport?.Poll();
        transport?.Flush();
    }

    /// <summary>Subscribes to channels; each sends up to <paramref name="messagesFromHistory"/> past messages (-1: all kept).</summary>
    public bool Subscribe(string[] channels, int messagesFromHistory = 0)
    {
        // True means only that the request was handed over; the channels count as subscribed when
        // the server's ChatSubscribed arrives.
        if (!CanChat)
        {
            return false;
        }
        var w = writer.Begin(MessageType.ChatSubscribe);
        w.WriteVarInt(messagesFromHistory);
        w.WriteStringList(channels);
        Send(w);
        return true;
    }

    /// <summary>
    /// The channels stay in the subscribed set, and can still be published to, until the server's
    /// ChatUnsubscribed arrives.
    /// </summary>
    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat)
        {
            return false;
        }
        var w = writer.Begin(MessageType.ChatUnsubscribe);
        w.WriteStringList(channels);
        Send(w);
        return true;
    }

    /// <summary>
    /// Publishes a message to a subscribed channel; every subscriber, the sender included, receives it.
    /// Invisible and control characters are taken out first. A message over the limit
    /// (<see cref="TextRules.ChatMessage"/>: characters and bytes, as the server counts them) is not sent:
    /// false, and <see cref="DebugReturn"/> says why (<see cref="MessageProblem"/> tells before trying).
    /// </summary>
    public bool PublishMessage(string channel, string message)
    {
        if (!CanChat || !subscribed.Contains(channel))
        {
            return false;
        }
        // Cleaned before the check, so that the limit is measured on exactly the text that is
        // sent.
        message = TextRules.Clean(message);
        if (TextRules.Problem(message, TextRules.ChatMessage) is { } problem)
        {
            DebugReturn?.Invoke(NetLogLevel.Warning, problem);
            return false;
        }
        var w = writer.Begin(MessageType.ChatPublish);
        w.WriteString(channel);
        w.WriteString(message);
        Send(w);
        return true;
    }

    /// <summary>
    /// Tells the server and drops the connection now, but leaves the state at Disconnecting until
    /// the next Service, which raises the Disconnected event. It does nothing if there is no
    /// connection to end.
    /// </summary>
    public void Disconnect()
    {
        if (State is ChatState.Disconnected or ChatState.Uninitialized)
        {
            return;
        }
        SetState(ChatState.Disconnecting);
        if (transport is not null && connection >= 0)
        {
            // A close reason has no message type in front: it is a cause byte followed by a
            // string, the layout OnDisconnected reads.
            writer.Reset();
            writer.WriteByte((byte)DisconnectCause.ClientDisconnect);
            writer.WriteString("");
            transport.Disconnect(connection, writer.Span);
            transport.Flush();
        }
        // From here on, callbacks for the old connection no longer match and are ignored.
        connection = -1;
        deferred.Enqueue(() => EnterDisconnected(DisconnectCause.ClientDisconnect, "disconnected by the client"));
    }

    /// <summary>
    /// Does nothing without a connection. All chat messages use the reliable channel, so they
    /// arrive in the order they were sent.
    /// </summary>
    private void Send(WireWriter w)
    {
        if (transport is not null && connection >= 0)
        {
            transport.Send(connection, w.Span, Channel.Reliable);
        }
    }

    /// <summary>
    /// The state is stored before the event is raised, so a handler reading State sees the new
    /// value; setting the same state again raises nothing.
    /// </summary>
    private void SetState(ChatState next)
    {
        if (State != next)
        {
            State = next;
            StateChanged?.Invoke(next);
        }
    }

    /// <summary>
    /// The single way into Disconnected, for failures, remote closes and local disconnects alike.
    /// </summary>
    private void EnterDisconnected(DisconnectCause cause, string message)
    {
        // Keeps the event to one per disconnection: a second Disconnect call before Service queues
        // this twice, and the second run stops here.
        if (State == ChatState.Disconnected)
        {
            return;
        }
        // Cleared before the events, so their handlers find no connection and no subscribed
        // channels.
        connection = -1;
        subscribed.Clear();
        SetState(ChatState.Disconnected);
        Disconnected?.Invoke(cause, message);
    }

    /// <summary>
    /// The transport is up but the chat service has not yet admitted the user: the state stays
    /// Connecting until Welcome.
    /// </summary>
    void ITransportHandler.OnConnected(int conn)
    {
        if (conn != connection || transport is null)
        {
            return;
        }
        // The order of these fields is the wire layout of Hello, so it must match what the server
        // reads. The role byte asks for the chat service on a host that serves rooms too.
        var w = writer.Begin(MessageType.Hello);
        w.WriteByte(WireProtocol.Version);
        w.WriteByte((byte)ServerRole.Chat);
        w.WriteString(appId);
        w.WriteString(appVersion);
        w.WriteString(Settings.Region);
        w.WriteString(UserId);
        Send(w);
        transport.Flush();
    }

    void ITransportHandler.OnDisconnected(int conn, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
    {
        if (conn != connection)
        {
            return;
        }
        // The transport's reason gives a first answer: a failed connection and a timeout keep
        // their meaning, anything else counts as a server shutdown. A payload from the server then
        // replaces it.
        var cause = reason == TransportDisconnectReason.ConnectionFailed ? DisconnectCause.ConnectionFailed
            : reason == TransportDisconnectReason.Timeout ? DisconnectCause.Timeout : DisconnectCause.ServerShutdown;
        string message = reason.ToString();
        if (data.Length > 0)
        {
            try
            {
                var r = new WireReader(data, ProtocolLimits.Client);
                // The cause is assigned before the text is read, so if only the text is
                // unreadable, the server's cause is kept with the transport reason as the message.
                cause = (DisconnectCause)r.ReadByte();
                message = r.ReadString();
            }
            catch (DecodeException)
            {
            }
        }
        DebugReturn?.Invoke(NetLogLevel.Warning, $"chat disconnected: {cause}: {message}");
        EnterDisconnected(cause, message);
    }

    void ITransportHandler.OnReceive(int conn, ReadOnlySpan<byte> data, Channel channel)
    {
        if (conn != connection)
        {
            return;
        }
        try
        {
            var r = new WireReader(data, ProtocolLimits.Client);
            switch ((MessageType)r.ReadByte())
            {
                case MessageType.Welcome:
                    // The state changes before Connected is raised, so a handler of that event can
                    // subscribe straight away.
                    SetState(ChatState.Connected);
                    Connected?.Invoke();
                    break;
                case MessageType.ChatSubscribed:
                {
                    var names = r.ReadStringList(r.Limits.MaxStringBytes);
                    // The set is updated before the event, so a handler can publish to the new
                    // channels at once.
                    foreach (var n in names)
                    {
                        subscribed.Add(n);
                    }
                    Subscribed?.Invoke(names);
                    break;
                }
                case MessageType.ChatUnsubscribed:
                {
                    var names = r.ReadStringList(r.Limits.MaxStringBytes);
                    foreach (var n in names)
                    {
                        subscribed.Remove(n);
                    }
                    Unsubscribed?.Invoke(names);
                    break;
                }
                case MessageType.ChatMessages:
                {
                    string channelName = r.ReadString();
                    // The whole batch is read before the event is raised; if decoding fails part
                    // way, none of its messages are delivered.
                    int n = r.ReadCount(r.Limits.MaxListCount, "chat batch");
                    var senders = new string[n];
                    var messages = new string[n];
                    for (int i = 0; i < n; i++)
                    {
                        senders[i] = r.ReadString();
                        messages[i] = r.ReadString();
                    }
                    MessagesReceived?.Invoke(channelName, senders, messages);
                    break;
                }
                case MessageType.OperationRefused:
                {
                    // These two values are read only to move the reader on to the reason text.
                    r.ReadByte();
                    r.ReadVarInt();
                    string reason = r.ReadString();
                    DebugReturn?.Invoke(NetLogLevel.Warning, "chat: " + reason);
                    Refused?.Invoke(reason);
                    break;
                }
                // Accepted and ignored, so that it does not reach the unexpected-message warning
                // below.
                case MessageType.TimeResponse:
                    break;
                default:
                    DebugReturn?.Invoke(NetLogLevel.Warning, $"chat: unexpected message {data[0]}");
                    break;
            }
        }
        catch (DecodeException e)
        {
            // Only this message is given up; the connection stays open. An exception of another
            // type, such as one thrown by an event handler, is not caught here.
            DebugReturn?.Invoke(NetLogLevel.Error, $"chat: unreadable message: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (transport is not null)
        {
            transport.Stop(default);
            transport.Dispose();
            // Makes a second Dispose do nothing and Service skip the transport.
            transport = null;
        }
    }
}
