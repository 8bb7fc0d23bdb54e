namespace Korvane.Platform;

/// <summary>How a new room is created.</summary>
public sealed record RoomSettings
{
    /// <summary>Capacity; 0 means no limit.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Listed in the lobby and found by random joins.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Accepts new players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Milliseconds an empty room survives; 0 drops it as soon as the last player leaves.</summary>
    public int EmptyRoomTtl { get; init; }

    /// <summary>A leaving player's objects and buffered calls are removed for everybody.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;

    /// <summary>The room properties the room starts with.</summary>
    public Properties? CustomRoomProperties { get; init; }

    /// <summary>The room properties shown in the lobby's room list, in order.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; init; }

    /// <summary>Room keys only the master client may change; an entry ending in * stands for every key with that prefix.</summary>
    public IReadOnlyList<string>? MasterOnlyRoomKeys { get; init; }

    /// <summary>Player keys only the master client may change, in any player's table; an entry ending in * is a prefix.</summary>
    public IReadOnlyList<string>? MasterOnlyPlayerKeys { get; init; }

    /// <summary>The player properties every player starts with on entering the room.</summary>
    public Properties? InitialPlayerProperties { get; init; }
}
