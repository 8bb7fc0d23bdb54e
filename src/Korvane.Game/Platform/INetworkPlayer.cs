namespace Korvane.Platform;

/// <summary>A player in the current room, as this client sees it.</summary>
public interface INetworkPlayer
{
    /// <summary>The player number the service gave the player in this room (from 1; never reused while the room lives).</summary>
    int Number { get; }

    /// <summary>The name the player goes by.</summary>
    string NickName { get; }

    /// <summary>True for the player of this client.</summary>
    bool IsLocal { get; }

    /// <summary>True while the player is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>
    /// The player's properties as the service last echoed them. Read-only for gameplay: write through
    /// <see cref="INetworkService.SetPlayerProperties"/>, and see the change when its notice arrives.
    /// </summary>
    Properties Properties { get; }
}
