using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>The game's chat service over our chat client library: one <see cref="ChatClient"/> per <see cref="CreateClient"/>.</summary>
/// <param name="settings">Where the service is and the chat application identity.</param>
/// <param name="factory">Makes the chat clients (a simulated transport in tests); by default a UDP client for <paramref name="settings"/>.</param>
public sealed class OnlineChatService(ConnectionSettings settings, Func<ChatClient>? factory = null) : IChatService
{
    private readonly Func<ChatClient> factory = factory ?? (() => new ChatClient(settings));

    /// <inheritdoc />
    public string ChatAppId => settings.ChatAppId;

    /// <inheritdoc />
    public IChatClient CreateClient(IChatListener listener) => new OnlineChatClient(factory(), listener);
}
