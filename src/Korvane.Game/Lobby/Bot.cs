using System.Numerics;

namespace Korvane.Lobby;

/// <summary>One bot of a room's roster: what every client needs to show it and to build its match record.</summary>
public sealed class Bot
{
    /// <summary>Display name: a name stem followed by the running bot number.</summary>
    public string Name = "";

    /// <summary>Kills, deaths and other score (x, y, z); all zero for a new bot.</summary>
    public Vector3 Scores;

    /// <summary>Index into the playable character list.</summary>
    public int CharacterUsing;

    /// <summary>Index into the hat list, or −1 for no hat.</summary>
    public int Hat = -1;

    /// <inheritdoc />
    public override string ToString() => $"{Name} (character {CharacterUsing}, hat {Hat})";
}
