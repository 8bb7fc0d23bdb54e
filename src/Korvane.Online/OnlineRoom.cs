/*
 * Presents the client's NetRoom as the game's INetworkRoom: reads go to the room, while setting
 * IsOpen or IsVisible goes through the client.
 */
using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>The current room, seen through the network client.</summary>
internal sealed class OnlineRoom(NetworkClient client, NetRoom room) : INetworkRoom
{
    private readonly Properties properties = new();

    public NetRoom Room { get; } = room;

    public string Name => Room.Name;

    public int MaxPlayers => Room.MaxPlayers;

    public int PlayerCount => Room.PlayerCount;

    public bool IsOpen
    {
        get => Room.IsOpen;
        set => client.SetRoomOpen(value);
    }

    public bool IsVisible
    {
        get => Room.IsVisible;
        set => client.SetRoomVisible(value);
    }

    /// <summary>
    /// Hands out one instance, refilled at each read, so a kept reference changes later and edits
    /// to it are lost.
    /// </summary>
    public Properties Properties
    {
        get
        {
            OnlineValues.Mirror(Room.Properties, properties);
            return properties;
        }
    }

    public int MasterClientNumber => Room.MasterClientNumber;
}
