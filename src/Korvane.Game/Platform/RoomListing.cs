namespace Korvane.Platform;

/// <summary>A room as the lobby lists it: only its lobby-listed properties are present.</summary>
/// <param name="Name">Room name.</param>
/// <param name="PlayerCount">Players in the room.</param>
/// <param name="MaxPlayers">Capacity; 0 means no limit.</param>
/// <param name="IsOpen">Whether the room accepts new players.</param>
/// <param name="Properties">The lobby-listed room properties.</param>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, Properties Properties)
{
    /// <summary>Who watches the room (not among <see cref="PlayerCount"/>).</summary>
    public int SpectatorCount { get; init; }

    /// <summary>The room can be watched now, full or closed as it may be.</summary>
    public bool CanWatch { get; init; }
}
