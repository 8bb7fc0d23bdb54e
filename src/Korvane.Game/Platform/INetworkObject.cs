namespace Korvane.Platform;

/// <summary>The network service's side of a networked object (see <see cref="NetworkView"/>).</summary>
public interface INetworkObject
{
    /// <summary>The object's id, the same on every client.</summary>
    int ViewId { get; }

    /// <summary>The object template every client built its copy from.</summary>
    string TemplateName { get; }

    /// <summary>The data given when the object was created, the same on every client.</summary>
    IReadOnlyList<object?> InstantiationData { get; }

    /// <summary>The owning player's number, or 0 for a room object.</summary>
    int OwnerNumber { get; }

    /// <summary>The owning player while in the room; null for a room object.</summary>
    INetworkPlayer? Owner { get; }

    /// <summary>Owned by the room and controlled by the master client; it stays when any player leaves.</summary>
    bool IsRoomObject { get; }

    /// <summary>
    /// This client controls the object: it owns it, or it is the master client and the object is a room
    /// object or its owner has left.
    /// </summary>
    bool IsMine { get; }
}
