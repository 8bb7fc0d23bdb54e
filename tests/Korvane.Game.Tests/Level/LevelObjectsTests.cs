/*
 * Checks that one LevelObjectSpawner, on the master client, turns a map's portals and jump pads
 * into networked room objects. The map data is put into the game manager before the spawner's
 * first frame, and that single frame must create and link everything. Results are read from the
 * network fake, the shared portal list and the scene, sorted by map id or index so that creation
 * order does not matter.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Player;
using Korvane.Level;
using Korvane.Player;

namespace Korvane.Game.Tests.Level;

public class LevelObjectsTests
{
    [Fact]
    public void The_master_client_creates_the_maps_portals_and_pads_as_room_objects_filled_from_the_map()
    {
        using var rig = new CharacterRig();
        LevelObjects.RegisterTemplates(rig.Client.Context.Templates);
        var map = new MapData();
        // Portal 10 names 11 before that one exists, and 11 names 12, so exits can only be linked
        // by id once the portals have been created. Portal 12 has no exits and serves as a pure
        // destination.
        map.Portals.Add(new MapPortal(10, "west", new Vector2(-8, 1), new Vector2(1, 2), [11], new Vector2(0.5f, -0.9f)));
        map.Portals.Add(new MapPortal(11, "east", new Vector2(8, 1), new Vector2(1, 2), [10, 12], new Vector2(-0.5f, -0.9f)));
        map.Portals.Add(new MapPortal(12, "sink", new Vector2(0, 9), new Vector2(1.2f, 2.2f), [], Vector2.Zero));
        map.JumpPads.Add(new MapJumpPad(new Vector2(-3, 0.2f), new Vector2(1, 0.4f), 16));
        map.JumpPads.Add(new MapJumpPad(new Vector2(3, 0.2f), new Vector2(1.5f, 0.4f), 21));
        rig.Gm.Maps[0].Data = map;

        var spawner = new Korvane.Engine.GameObject("Level objects").AddComponent<LevelObjectSpawner>();
        rig.Frame();

        Assert.True(spawner.Done);
        Assert.Equal(5, spawner.Created);
        // The player's own character is also in the spawn list but is not a room object, so it is
        // left out here.
        Assert.All(rig.Network.Spawned.Where(s => s.Template != CharacterTemplates.PlayerTemplateName), s => Assert.True(s.RoomObject));
        Assert.Equal(5, rig.Network.Spawned.Count(s => s.RoomObject));
        var portals = LevelObjects.Portals.OrderBy(p => p.MapId).ToList();
        Assert.Equal([10, 11, 12], portals.Select(p => p.MapId));
        Assert.Equal([portals[1]], portals[0].Exit);
        Assert.Equal([portals[0], portals[2]], portals[1].Exit);
        Assert.Empty(portals[2].Exit);
        Assert.True(portals[2].ExitOnly!.ActiveSelf);
        Assert.True(portals[0].Normal!.ActiveSelf);
        // The arrival point is the centre plus the offset: (-8, 1) + (0.5, -0.9) = (-7.5, 0.1),
        // compared with a small tolerance for float rounding.
        Assert.True(Vector2.Distance(new Vector2(-7.5f, 0.1f), portals[0].ArrivalPoint) < 1e-5f);
        Assert.Equal(new Vector2(1.2f, 2.2f), portals[2].GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal("sink", portals[2].GameObject.Name);

        var pads = rig.Gm.GameObject.Scene.FindObjectsOfType<JumpPad>().OrderBy(p => p.MapIndex).ToList();
        Assert.Equal([16f, 21f], pads.Select(p => p.Force));
        Assert.Equal(new Vector2(1.5f, 0.4f), pads[1].GetComponent<BoxCollider2D>()!.Size);
        Assert.Empty(rig.Errors);
    }
}
