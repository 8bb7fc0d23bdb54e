namespace Korvane.Platform;

/// <summary>The room this client is in.</summary>
public interface INetworkRoom
{
    /// <summary>The room's name, unique on the service.</summary>
    string Name { get; }

    /// <summary>Most players the room takes (its capacity); 0 means no limit.</summary>
    int MaxPlayers { get; }

    /// <summary>Players in the room now.</summary>
    int PlayerCount { get; }

    /// <summary>Whether the room accepts new players. Setting it asks the service (master client only).</summary>
    bool IsOpen { get; set; }

    /// <summary>Whether the room is listed in the lobby and found by random joins. Setting it asks the service (master client only).</summary>
    bool IsVisible { get; set; }

    /// <summary>
    /// The room's properties as the service last echoed them. Read-only for gameplay: write through
    /// <see cref="INetworkService.SetRoomProperties"/>, and see the change when its notice arrives.
    /// </summary>
    Properties Properties { get; }

    /// <summary>The player number of the master client.</summary>
    int MasterClientNumber { get; }
}
