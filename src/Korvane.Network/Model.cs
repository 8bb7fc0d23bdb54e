using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>A player in the current room, as every member sees it.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(NetworkClient client, int number, string nickName, bool isLocal)
    {
        Client = client;
        Number = number;
        NickName = nickName;
        IsLocal = isLocal;
    }

    internal NetworkClient Client { get; }

    /// <summary>Unique in the room, never reused while the room lives; numbered from 1.</summary>
    public int Number { get; }

    public string NickName { get; }

    /// <summary>This is the player of this client.</summary>
    public bool IsLocal { get; }

    public bool IsMasterClient => Client.CurrentRoom?.MasterClientNumber == Number;

    /// <summary>The player's properties as last echoed by the server.</summary>
    public PropertyTable Properties { get; } = new();

    public override string ToString() => $"#{Number} {NickName}";
}

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name) => Name = name;

    public string Name { get; }

    /// <summary>Capacity; 0 means no limit.</summary>
    public byte MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public bool CleanupCacheOnLeave { get; internal set; }

    public int EmptyRoomTtl { get; internal set; }

    public int MasterClientNumber { get; internal set; }

    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];

    /// <summary>The room's properties as last echoed by the server.</summary>
    public PropertyTable Properties { get; } = new();

    internal SortedDictionary<int, NetPlayer> PlayerMap { get; } = new();

    /// <summary>Players by number, lowest first.</summary>
    public IReadOnlyCollection<NetPlayer> Players => PlayerMap.Values;

    public int PlayerCount => PlayerMap.Count;

    /// <summary>The scene the master client last loaded for the room, or empty.</summary>
    public string Scene { get; internal set; } = "";

    public NetPlayer? GetPlayer(int number) => PlayerMap.GetValueOrDefault(number);

    public NetPlayer? MasterClient => GetPlayer(MasterClientNumber);
}

/// <summary>A room as the lobby lists it: only the lobby-listed properties are present.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, byte MaxPlayers, bool IsOpen, PropertyTable Properties)
{
    /// <summary>Who watches the room now; spectators are not among <see cref="PlayerCount"/>.</summary>
    public int SpectatorCount { get; init; }

    /// <summary>The room can be watched now (it has players and a spectator place is free), open or not.</summary>
    public bool CanWatch { get; init; }
}

/// <summary>
/// A networked object: created from a template on every member with the same view id and data.
/// The game hangs its own object on <see cref="Tag"/>.
/// </summary>
public sealed class NetworkObject
{
    internal NetworkObject(NetworkClient client, int viewId, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data, int owner, int creator)
    {
        Client = client;
        ViewId = viewId;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        Group = group;
        InstantiationData = data;
        OwnerNumber = owner;
        CreatorNumber = creator;
    }

    internal NetworkClient Client { get; }

    public int ViewId { get; }

    public string TemplateName { get; }

    /// <summary>Where the object was created.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>Interest group given at creation.</summary>
    public byte Group { get; }

    public object?[] InstantiationData { get; }

    /// <summary>The owning player's number, or 0 for a room object.</summary>
    public int OwnerNumber { get; }

    public int CreatorNumber { get; }

    /// <summary>Owned by the room, controlled by the master client; stays when any player leaves.</summary>
    public bool IsRoomObject => OwnerNumber == 0;

    /// <summary>The player who streams, destroys and decides for the object: its owner, or the master client for room objects and objects of players who left.</summary>
    public int ControllerNumber
    {
        get
        {
            var room = Client.CurrentRoom;
            if (room is null)
            {
                return 0;
            }
            return IsRoomObject || room.GetPlayer(OwnerNumber) is null ? room.MasterClientNumber : OwnerNumber;
        }
    }

    /// <summary>This client controls the object.</summary>
    public bool IsMine => Client.LocalPlayer is { } me && ControllerNumber == me.Number;

    /// <summary>Whether this client has written a stream packet of the object (its first one is a keyframe).</summary>
    internal bool HasStreamed { get; set; }

    /// <summary>This client's player owns the object (false for room objects, even on the master client).</summary>
    public bool IsOwnedByLocalPlayer => Client.LocalPlayer is { } me && OwnerNumber == me.Number;

    public NetPlayer? Owner => Client.CurrentRoom?.GetPlayer(OwnerNumber);

    /// <summary>Free for the game's use (for example the engine object that represents this one).</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"view {ViewId} ({TemplateName})";
}

/// <summary>One received RPC.</summary>
public sealed record RpcCall(NetworkObject Object, string Method, object?[] Args, NetPlayer? Sender, int SenderNumber)
{
    public int ViewId => Object.ViewId;
}
