using System.Numerics;
using Korvane.Engine;
using Korvane.Level;

namespace Korvane.Match;

/// <summary>A weapon slot of a map; the slot index is its position in <see cref="GameMap.WeaponSpawnPoints"/>.</summary>
public sealed class WeaponSpawnPoint
{
    /// <summary>Where the pickup appears.</summary>
    public Transform? Point;

    /// <summary>Name of the weapon this slot always offers, or null to draw from the map's spawnable weapons.</summary>
    public string? OnlySpawnThisHere;
}

/// <summary>A power-up slot of a map; the slot index is its position in <see cref="GameMap.PowerUpSpawnPoints"/>.</summary>
public sealed class PowerUpSpawnPoint
{
    /// <summary>Where the pickup appears.</summary>
    public Transform? Point;

    /// <summary>Name of the power-up this slot always offers, or null to draw from the map's spawnable power-ups.</summary>
    public string? OnlySpawnThisHere;
}

/// <summary>
/// One map of the game scene: its spawn points, item slots, the items it offers and its playable area.
/// The game scene holds every map; the match activates only the one the room chose.
/// </summary>
public sealed class GameMap : Behaviour, IDebugDrawable
{
    /// <summary>Where characters are created.</summary>
    public List<Transform> PlayerSpawnPoints = new();

    /// <summary>Weapon slots.</summary>
    public List<WeaponSpawnPoint> WeaponSpawnPoints = new();

    /// <summary>Power-up slots.</summary>
    public List<PowerUpSpawnPoint> PowerUpSpawnPoints = new();

    /// <summary>Names of the weapons a free slot draws from.</summary>
    public List<string> SpawnableWeapons = new();

    /// <summary>Names of the power-ups a free slot draws from.</summary>
    public List<string> SpawnablePowerUps = new();

    /// <summary>Template (or pool) name of the effect of the kill zone; empty for none.</summary>
    public string DeadZoneVFX = "";

    /// <summary>Half width and half height of the playable area.</summary>
    public Vector2 Bounds;

    /// <summary>Centre of the playable area.</summary>
    public Vector2 BoundOffset;

    /// <summary>The map's own id (its file name without extension).</summary>
    public string MapId = "";

    /// <summary>The name the menus show.</summary>
    public string DisplayName = "";

    /// <summary>Which sprite set draws the platforms ("tile.&lt;theme&gt;.top" and so on).</summary>
    public string Theme = "";

    /// <summary>Whether falling below <see cref="DeadZoneOffset"/> kills on this map.</summary>
    public bool DeadZone;

    /// <summary>Height of the kill line.</summary>
    public float DeadZoneOffset;

    /// <summary>The map data this map was built from.</summary>
    public MapData? Data;

    /// <summary>The playable area as a yellow wire box, for the developer view.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        into.Add(new DebugShape(BoundOffset, Bounds * 2, new Vector4(1, 0.92f, 0.016f, 1), Filled: false));
    }
}
