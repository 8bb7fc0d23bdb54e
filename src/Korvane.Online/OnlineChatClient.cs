/*
 * Forwards the game's chat calls straight to one ChatClient and passes that client's events back
 * to the single listener given at construction. It keeps no state of its own beyond the client,
 * and converts only log levels and chat states on the way up.
 */
using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>One <see cref="ChatClient"/> seen through the game's chat interface; its events go to the listener.</summary>
internal sealed class OnlineChatClient : IChatClient
{
    private readonly ChatClient client;

    public OnlineChatClient(ChatClient client, IChatListener listener)
    {
        // Handlers go on before a caller can reach Connect through this wrapper, so the listener
        // misses nothing from a connection started here.
        this.client = client;
        client.Connected += listener.OnConnected;
        // Both event arguments are dropped, so the listener learns that the connection ended but
        // not why.
        client.Disconnected += (_, _) => listener.OnDisconnected();
        client.StateChanged += state => listener.OnChatStateChange(ToGame(state));
        client.Subscribed += listener.OnSubscribed;
        client.Unsubscribed += listener.OnUnsubscribed;
        client.MessagesReceived += listener.OnGetMessages;
        client.DebugReturn += (level, text) => listener.DebugReturn(ToGame(level), text);
        client.Refused += listener.OnRefused;
    }

    public bool CanChat => client.CanChat;

    public bool Connect(string appId, string appVersion, string userId) => client.Connect(appId, appVersion, userId);

    public void Service() => client.Service();

    public bool Subscribe(string[] channels, int messagesFromHistory) => client.Subscribe(channels, messagesFromHistory);

    public bool PublishMessage(string channel, string message) => client.PublishMessage(channel, message);

    public void Disconnect() => client.Disconnect();

    public void Dispose() => client.Dispose();

    private static ChatLogLevel ToGame(NetLogLevel level) => level switch
    {
        NetLogLevel.Error => ChatLogLevel.Error,
        NetLogLevel.Warning => ChatLogLevel.Warning,
        _ => ChatLogLevel.Info,
    };

    /// <summary>
    /// A ChatState without an arm here reaches the game as Uninitialized, so a new state needs its
    /// own line.
    /// </summary>
    private static ChatClientState ToGame(ChatState state) => state switch
    {
        ChatState.Connecting => ChatClientState.Connecting,
        ChatState.Connected => ChatClientState.Connected,
        ChatState.Disconnecting => ChatClientState.Disconnecting,
        ChatState.Disconnected => ChatClientState.Disconnected,
        _ => ChatClientState.Uninitialized,
    };
}
