using System.Numerics;

namespace Korvane.Level;

/// <summary>A solid piece of level geometry in world units (y up).</summary>
/// <param name="Center">World centre of a rectangle, or the origin of a polygon's points.</param>
/// <param name="Size">Width and height of a rectangle; zero for a polygon.</param>
/// <param name="Points">The polygon's points relative to <paramref name="Center"/>, counter-clockwise; null for a rectangle.</param>
public sealed record MapPlatform(Vector2 Center, Vector2 Size, IReadOnlyList<Vector2>? Points = null)
{
    /// <summary>True for a rectangle.</summary>
    public bool IsRectangle => Points is null;
}

/// <summary>An item slot: where a pickup appears and the item it always offers (null to draw from the map's list).</summary>
public sealed record MapSlot(Vector2 Position, string? FixedItem);

/// <summary>A portal: its trigger area, the ids of its exits (none: exit-only) and the arrival offset.</summary>
public sealed record MapPortal(int Id, string Name, Vector2 Center, Vector2 Size, IReadOnlyList<int> Exits, Vector2 ExitPoint)
{
    /// <summary>A portal without exits receives characters but never sends them.</summary>
    public bool ExitOnly => Exits.Count == 0;
}

/// <summary>A jump pad: its trigger area and the vertical speed it gives (units per second).</summary>
public sealed record MapJumpPad(Vector2 Center, Vector2 Size, float Force);

/// <summary>Everything a map file describes, in world units with y up.</summary>
public sealed class MapData
{
    /// <summary>The map's id: its file name without extension.</summary>
    public string Id { get; init; } = "";

    /// <summary>The file it was read from.</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>The name the menus show.</summary>
    public string DisplayName { get; init; } = "";

    /// <summary>Which sprite set draws the platforms.</summary>
    public string Theme { get; init; } = "";

    /// <summary>Solid geometry.</summary>
    public List<MapPlatform> Platforms { get; } = new();

    /// <summary>Player spawn points.</summary>
    public List<Vector2> PlayerSpawns { get; } = new();

    /// <summary>Weapon slots in slot order.</summary>
    public List<MapSlot> WeaponSlots { get; } = new();

    /// <summary>Power-up slots in slot order.</summary>
    public List<MapSlot> PowerUpSlots { get; } = new();

    /// <summary>Portals.</summary>
    public List<MapPortal> Portals { get; } = new();

    /// <summary>Jump pads.</summary>
    public List<MapJumpPad> JumpPads { get; } = new();

    /// <summary>Names of the weapons free slots draw from.</summary>
    public List<string> SpawnableWeapons { get; } = new();

    /// <summary>Names of the power-ups free slots draw from.</summary>
    public List<string> SpawnablePowerUps { get; } = new();

    /// <summary>Half width and half height of the playable area.</summary>
    public Vector2 Bounds { get; set; }

    /// <summary>Centre of the playable area.</summary>
    public Vector2 BoundOffset { get; set; }

    /// <summary>Whether falling below <see cref="DeadZoneOffset"/> kills.</summary>
    public bool DeadZone { get; set; }

    /// <summary>Height of the kill line.</summary>
    public float DeadZoneOffset { get; set; }

    /// <summary>Effect of the kill zone; empty for none.</summary>
    public string DeadZoneVFX { get; set; } = "";
}
