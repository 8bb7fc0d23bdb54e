namespace Korvane.Platform;

/// <summary>What a chat client tells its listener, always from inside <see cref="IChatClient.Service"/>.</summary>
public interface IChatListener
{
    /// <summary>The service accepted the connection: subscribe now.</summary>
    void OnConnected();

    /// <summary>The connection ended (asked for, refused, lost).</summary>
    void OnDisconnected();

    /// <summary>The client's state changed.</summary>
    void OnChatStateChange(ChatClientState state);

    /// <summary>The service confirmed a subscription.</summary>
    void OnSubscribed(string[] channels);

    /// <summary>The service confirmed the end of a subscription.</summary>
    void OnUnsubscribed(string[] channels);

    /// <summary>A batch of messages of one channel, oldest first; <paramref name="senders"/> and <paramref name="messages"/> have the same length.</summary>
    void OnGetMessages(string channelName, string[] senders, string[] messages);

    /// <summary>The service refused an operation (a message sent too fast, say); <paramref name="reason"/> is meant for the player.</summary>
    void OnRefused(string reason)
    {
    }

    /// <summary>Diagnostic output of the client.</summary>
    void DebugReturn(ChatLogLevel level, string message);
}
