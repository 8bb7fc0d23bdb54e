using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;

namespace Korvane.Level;

/// <summary>
/// Builds the scene objects of a map: its solid geometry as static colliders, its spawn points and item
/// slots as child objects, its portals and jump pads as trigger areas, and the <see cref="GameMap"/>
/// component that the match reads.
/// </summary>
public static class MapBuilder
{
    /// <summary>Tag of portal trigger areas.</summary>
    public const string PortalTag = "Portal";

    /// <summary>Tag of jump pad trigger areas.</summary>
    public const string JumpPadTag = "JumpPad";

    /// <summary>Builds <paramref name="data"/> into the active scene and returns its map component.</summary>
    public static GameMap Build(MapData data)
    {
        var root = new GameObject("Map " + data.Id);
        var map = root.AddComponent<GameMap>();
        map.Data = data;
        map.MapId = data.Id;
        map.DisplayName = data.DisplayName;
        map.Theme = data.Theme;
        map.Bounds = data.Bounds;
        map.BoundOffset = data.BoundOffset;
        map.DeadZone = data.DeadZone;
        map.DeadZoneOffset = data.DeadZoneOffset;
        map.DeadZoneVFX = data.DeadZoneVFX;
        map.SpawnableWeapons.AddRange(data.SpawnableWeapons);
        map.SpawnablePowerUps.AddRange(data.SpawnablePowerUps);

        // Level geometry keeps the default tag, which bot sensors take as ground.
        var platforms = Child(root, "Platforms", Vector2.Zero);
        for (int i = 0; i < data.Platforms.Count; i++)
        {
            var p = data.Platforms[i];
            var go = Child(platforms, "Platform " + i, p.Center);
            if (p.Points is { } points)
            {
                go.AddComponent<PolygonCollider2D>().Points = points.ToArray();
            }
            else
            {
                go.AddComponent<BoxCollider2D>().Size = p.Size;
                PlatformVisuals.Add(go, p.Size, data.Theme);
            }
        }

        var spawns = Child(root, "Spawn Points", Vector2.Zero);
        for (int i = 0; i < data.PlayerSpawns.Count; i++)
        {
            map.PlayerSpawnPoints.Add(Child(spawns, "Spawn " + i, data.PlayerSpawns[i]).Transform);
        }

        var weapons = Child(root, "Weapon Slots", Vector2.Zero);
        for (int i = 0; i < data.WeaponSlots.Count; i++)
        {
            var slot = data.WeaponSlots[i];
            map.WeaponSpawnPoints.Add(new WeaponSpawnPoint { Point = Child(weapons, "Weapon Slot " + i, slot.Position).Transform, OnlySpawnThisHere = slot.FixedItem });
        }

        var powerUps = Child(root, "Power-up Slots", Vector2.Zero);
        for (int i = 0; i < data.PowerUpSlots.Count; i++)
        {
            var slot = data.PowerUpSlots[i];
            map.PowerUpSpawnPoints.Add(new PowerUpSpawnPoint { Point = Child(powerUps, "Power-up Slot " + i, slot.Position).Transform, OnlySpawnThisHere = slot.FixedItem });
        }

        // Portals and jump pads are networked level objects of their own (see LevelObjects), built
        // from the same data once the map is active.
        return map;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 position) => Child(parent.Transform, name, position);

    private static GameObject Child(Transform parent, string name, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = position;
        return go;
    }
}
