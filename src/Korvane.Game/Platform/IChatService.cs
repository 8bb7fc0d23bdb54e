namespace Korvane.Platform;

/// <summary>
/// The game's view of the chat service: where chat clients come from and which application identity
/// they present. One per client, reached through <see cref="ChatService.Current"/>.
/// </summary>
public interface IChatService
{
    /// <summary>Application identity of the chat service from the connection settings; empty when the game has no chat.</summary>
    string ChatAppId { get; }

    /// <summary>A new, unconnected chat client that tells <paramref name="listener"/> what happens to it.</summary>
    IChatClient CreateClient(IChatListener listener);
}
