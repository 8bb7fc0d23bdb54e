using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// A network-service callback component: a behaviour that receives the service's notices while it is
/// enabled and active. It registers with the current client's service in <see cref="OnEnable"/> and leaves
/// in <see cref="OnDisable"/>; override the notices you need (each is an empty method here). Derived
/// classes that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base method.
/// </summary>
public abstract class NetworkCallbackBehaviour : Behaviour, INetworkCallbacks
{
    private INetworkService? registeredWith;

    /// <summary>The network service of the current client, or null when the client has none.</summary>
    protected static INetworkService? Network => NetworkService.Current;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        registeredWith = NetworkService.Current;
        registeredWith?.AddCallbackTarget(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        registeredWith?.RemoveCallbackTarget(this);
        registeredWith = null;
    }

    /// <inheritdoc />
    public virtual void OnConnectedToMaster()
    {
    }

    /// <inheritdoc />
    public virtual void OnJoinedLobby()
    {
    }

    /// <inheritdoc />
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms)
    {
    }

    /// <inheritdoc />
    public virtual void OnCreatedRoom()
    {
    }

    /// <inheritdoc />
    public virtual void OnJoinedRoom()
    {
    }

    /// <inheritdoc />
    public virtual void OnCreateRoomFailed(string message)
    {
    }

    /// <inheritdoc />
    public virtual void OnJoinRoomFailed(string message)
    {
    }

    /// <inheritdoc />
    public virtual void OnJoinRandomFailed(string message)
    {
    }

    /// <inheritdoc />
    public virtual void OnLeftRoom()
    {
    }

    /// <inheritdoc />
    public virtual void OnKicked()
    {
    }

    /// <inheritdoc />
    public virtual void OnPlayerEnteredRoom(INetworkPlayer player)
    {
    }

    /// <inheritdoc />
    public virtual void OnPlayerLeftRoom(INetworkPlayer player)
    {
    }

    /// <inheritdoc />
    public virtual void OnMasterClientSwitched(INetworkPlayer newMasterClient)
    {
    }

    /// <inheritdoc />
    public virtual void OnRoomPropertiesUpdate(Properties changed)
    {
    }

    /// <inheritdoc />
    public virtual void OnPlayerPropertiesUpdate(INetworkPlayer player, Properties changed)
    {
    }

    /// <inheritdoc />
    public virtual void OnDisconnected(string cause)
    {
    }
}
