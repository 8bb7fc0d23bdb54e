using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>A player of the room, seen through the network client.</summary>
internal sealed class OnlinePlayer(NetPlayer player) : INetworkPlayer
{
    private readonly Properties properties = new();

    public NetPlayer Player { get; } = player;

    public int Number => Player.Number;

    public string NickName => Player.NickName;

    public bool IsLocal => Player.IsLocal;

    public bool IsMasterClient => Player.IsMasterClient;

    /// <summary>The client's echoed table, mirrored at each read so it is never stale.</summary>
    public Properties Properties
    {
        get
        {
            OnlineValues.Mirror(Player.Properties, properties);
            return properties;
        }
    }

    public override string ToString() => Player.ToString();
}
