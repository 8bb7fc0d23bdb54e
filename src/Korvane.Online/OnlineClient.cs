using Korvane.Engine;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Network;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Online;

/// <summary>Sets up one game client on the network service: what a host does once per client.</summary>
public static class OnlineClient
{
    /// <summary>
    /// Wraps <paramref name="client"/> as the network service of <paramref name="context"/>, steps it at the
    /// start of every frame of <paramref name="loop"/>, and registers the game scene and, unless they are
    /// registered already, the menu and loading scenes; the room chat goes through a chat service at the
    /// same address.
    /// </summary>
    /// <param name="context">The client's engine context.</param>
    /// <param name="loop">The loop that runs the context.</param>
    /// <param name="client">The network client, not yet connected.</param>
    /// <param name="configure">Changes the match settings of each new game scene.</param>
    /// <param name="configureMenu">Changes the connector's settings of each new menu scene.</param>
    /// <param name="chat">Makes the chat clients; by default UDP clients for the network client's settings.</param>
    public static OnlineNetworkService Install(EngineContext context, EngineLoop loop, NetworkClient client, Action<GameManager>? configure = null, Action<Connector>? configureMenu = null, Func<ChatClient>? chat = null)
    {
        using var scope = context.MakeCurrent();

        // Remote characters are buffered and drawn assuming their owners' rate: one number for both.
        client.SerializationRate = PlayerController.StreamRate;

        // Queued calls and properties leave with the stream ticks, in their datagrams.
        client.SendRate = PlayerController.StreamRate;

        // The calls' points and speeds (a shot's aim, position and velocity; z is always 0 in the game)
        // on a 1/256 unit grid: the drawing needs no finer, and a shot is 14 bytes shorter.
        client.RpcVectorFractionBits = 8;
        var service = new OnlineNetworkService(client, context);
        service.Attach(loop);
        context.Services.Set<IChatService>(new OnlineChatService(client.Settings, chat));
        GameScene.Register(context, configure: configure);
        MainMenuScene.RegisterIfMissing(context, configureMenu);
        return service;
    }
}
