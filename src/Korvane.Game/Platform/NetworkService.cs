using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>Reaches the network service of the current client.</summary>
public static class NetworkService
{
    /// <summary>The current client's service, or null when it has none (or no client is current).</summary>
    public static INetworkService? Current => EngineContext.Current?.Services.Get<INetworkService>();

    /// <summary>Makes <paramref name="service"/> the service of the current client.</summary>
    public static void Install(INetworkService service) => EngineContext.RequireCurrent().Services.Set(service);
}
