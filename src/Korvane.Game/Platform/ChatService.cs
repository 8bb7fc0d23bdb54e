using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>Reaches the chat service of the current client.</summary>
public static class ChatService
{
    /// <summary>The current client's chat service, or null when it has none (or no client is current).</summary>
    public static IChatService? Current => EngineContext.Current?.Services.Get<IChatService>();

    /// <summary>Makes <paramref name="service"/> the chat service of the current client.</summary>
    public static void Install(IChatService service) => EngineContext.RequireCurrent().Services.Set(service);
}
