/*
 * Adapts the client's NetworkObject to the game's INetworkObject; values are read from it on each
 * access, so nothing here can go out of date.
 */
using Korvane.Network;
using Korvane.Platform;

namespace Korvane.Online;

/// <summary>A networked object, seen through the network client.</summary>
internal sealed class OnlineObject(OnlineNetworkService service, NetworkObject obj) : INetworkObject
{
    public NetworkObject Object { get; } = obj;

    public int ViewId => Object.ViewId;

    public string TemplateName => Object.TemplateName;

    public IReadOnlyList<object?> InstantiationData => Object.InstantiationData;

    public int OwnerNumber => Object.OwnerNumber;

    /// <summary>
    /// Null when the object has no owner; otherwise the service supplies the player wrapper.
    /// </summary>
    public INetworkPlayer? Owner => Object.Owner is { } p ? service.Wrap(p) : null;

    public bool IsRoomObject => Object.IsRoomObject;

    public bool IsMine => Object.IsMine;
}
