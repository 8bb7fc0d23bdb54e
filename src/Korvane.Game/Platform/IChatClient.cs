namespace Korvane.Platform;

/// <summary>
/// One connection to the chat service. Nothing happens between two calls of <see cref="Service"/>: sends
/// leave and every notice of <see cref="IChatListener"/> is raised from it, on the caller's thread.
/// </summary>
/// <remarks>Operations never throw; they return false when the client is not in a state to perform them.</remarks>
public interface IChatClient : IDisposable
{
    /// <summary>Connected and welcomed: channels can be subscribed and messages published.</summary>
    bool CanChat { get; }

    /// <summary>Connects with an application identity, its version and the user's identity (the sender name others see).</summary>
    bool Connect(string appId, string appVersion, string userId);

    /// <summary>Sends what is queued and raises the notices of what arrived; once per frame.</summary>
    void Service();

    /// <summary>Subscribes to <paramref name="channels"/>; each first delivers up to <paramref name="messagesFromHistory"/> earlier messages.</summary>
    bool Subscribe(string[] channels, int messagesFromHistory);

    /// <summary>Publishes <paramref name="message"/> to a subscribed channel; every subscriber, the sender included, receives it.</summary>
    bool PublishMessage(string channel, string message);

    /// <summary>Ends the connection; <see cref="IChatListener.OnDisconnected"/> follows on a later <see cref="Service"/>.</summary>
    void Disconnect();
}
