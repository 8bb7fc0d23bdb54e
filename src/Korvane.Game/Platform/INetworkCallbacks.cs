namespace Korvane.Platform;

/// <summary>
/// Receives the network service's notices. All of them arrive on the main thread, from the service's step
/// at the start of a frame (before any Update), in the order the server sent them.
/// <see cref="NetworkCallbackBehaviour"/> is the usual way to receive them.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Connected to the master server and ready for operations.</summary>
    void OnConnectedToMaster();

    /// <summary>Entered the lobby: room-list updates follow.</summary>
    void OnJoinedLobby();

    /// <summary>The lobby sent a new room list.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms);

    /// <summary>This client created the room it is joining.</summary>
    void OnCreatedRoom();

    /// <summary>This client is in a room.</summary>
    void OnJoinedRoom();

    /// <summary>A room could not be created.</summary>
    void OnCreateRoomFailed(string message);

    /// <summary>A room could not be joined by name.</summary>
    void OnJoinRoomFailed(string message);

    /// <summary>No room matched a random join.</summary>
    void OnJoinRandomFailed(string message);

    /// <summary>This client has left the room (by its own request or because it was removed).</summary>
    void OnLeftRoom();

    /// <summary>
    /// The master client removed this client from the room; <see cref="OnLeftRoom"/> follows. Most
    /// listeners need nothing here, so it is empty unless a listener implements it.
    /// </summary>
    void OnKicked()
    {
    }

    /// <summary>Another player entered the room.</summary>
    void OnPlayerEnteredRoom(INetworkPlayer player);

    /// <summary>Another player left the room; <paramref name="player"/> is no longer in the player list.</summary>
    void OnPlayerLeftRoom(INetworkPlayer player);

    /// <summary>The room has a new master client.</summary>
    void OnMasterClientSwitched(INetworkPlayer newMasterClient);

    /// <summary>Room properties changed; <paramref name="changed"/> holds the changed keys with their new values.</summary>
    void OnRoomPropertiesUpdate(Properties changed);

    /// <summary>A player's properties changed; <paramref name="changed"/> holds the changed keys with their new values.</summary>
    void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed);

    /// <summary>The session with the service ended.</summary>
    void OnDisconnected(string cause);
}
