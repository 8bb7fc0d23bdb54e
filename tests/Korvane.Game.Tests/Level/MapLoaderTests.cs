/*
 * Covers the way from a .tmj file to a playable map: MapLoader parses text, files and folders into
 * map data, and MapBuilder turns that data into colliders, spawn points and sprites. Tests use
 * either the shipped arena or the tiny Minimal map, which the failure cases break by one text
 * replacement at a time. Parsing reports failure through a false result and a message that begins
 * with the file name; loading a folder skips the bad file and carries on.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Fakes;
using Korvane.Level;
using Korvane.Match;

namespace Korvane.Game.Tests.Level;

public sealed class MapLoaderTests
{
    private static readonly string Arena = Path.Combine(ContentFolder.Path!, "maps", "arena.tmj");

    /// <summary>
    /// Ten by six tiles of 32 pixels, or 320 by 192. In the file, pixels start at the top left with
    /// y pointing down; in the game, one tile is one unit, the origin is the map's centre and y
    /// points up. A file point therefore becomes (x / 32 - 5, 3 - y / 32).
    /// </summary>
    private const string Minimal = """
        {"type":"map","orientation":"orthogonal","infinite":false,"width":10,"height":6,"tilewidth":32,"tileheight":32,
         "properties":[{"name":"displayName","type":"string","value":"Tiny"},{"name":"theme","type":"string","value":"dusk"}],
         "layers":[
          {"type":"tilelayer","name":"solid","width":10,"height":6,"data":[0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0, 0,0,0,0,0,0,0,0,0,0, 1,1,1,0,0,0,2,2,2,2]},
          {"type":"objectgroup","name":"platforms","objects":[{"id":1,"x":32,"y":96,"polygon":[{"x":0,"y":0},{"x":64,"y":0},{"x":0,"y":-64}]}]},
          {"type":"objectgroup","name":"spawns","objects":[{"id":2,"x":64,"y":128,"point":true}]},
          {"type":"objectgroup","name":"portals","objects":[
            {"id":3,"x":0,"y":0,"width":32,"height":64,"properties":[{"name":"exit","type":"object","value":4}]},
            {"id":4,"x":288,"y":0,"width":32,"height":64,"properties":[{"name":"exitOnly","type":"bool","value":true}]}]},
          {"type":"objectgroup","name":"bounds","objects":[{"id":5,"x":0,"y":0,"width":320,"height":192}]}]}
        """;

    [Fact]
    public void The_arena_parses_into_its_expected_contents()
    {
        Assert.True(MapLoader.TryLoad(Arena, out var map, out var error), error);

        Assert.Equal(("arena", "Arena", "dusk"), (map!.Id, map.DisplayName, map.Theme));
        Assert.Equal(8, map.PlayerSpawns.Count);
        Assert.Equal(5, map.WeaponSlots.Count);
        Assert.Equal(["sniper"], map.WeaponSlots.Where(s => s.FixedItem is not null).Select(s => s.FixedItem));
        Assert.Equal(3, map.PowerUpSlots.Count);
        Assert.Equal(2, map.JumpPads.Count);
        Assert.All(map.JumpPads, p => Assert.Equal(16, p.Force));
        Assert.Equal(4, map.Portals.Count);
        Assert.Single(map.Portals, p => p.ExitOnly);
        // Picks the portals that lead to each other in both directions; the arena has exactly one
        // such pair.
        var pair = map.Portals.Where(p => map.Portals.Any(q => q.Exits.Contains(p.Id) && p.Exits.Contains(q.Id))).ToList();
        Assert.Equal(2, pair.Count);
        // Bounds holds half sizes: 24 by 15 here stands for an area 48 by 30, which is why spawn x
        // is checked between -24 and 24.
        Assert.Equal((new Vector2(24, 15), Vector2.Zero), (map.Bounds, map.BoundOffset));
        Assert.Equal((true, -17f), (map.DeadZone, map.DeadZoneOffset));
        Assert.Equal(7, map.SpawnableWeapons.Count);
        Assert.Equal(5, map.SpawnablePowerUps.Count);
        Assert.True(map.Platforms.Count >= 10);

        // Every spawn point stands just above a platform and inside the playable area.
        foreach (var spawn in map.PlayerSpawns)
        {
            Assert.InRange(spawn.X, -24, 24);
            // The spawn must lie within the rectangle's width and one unit above its top edge. A
            // platform centred at y -1.5 with height 1 has its top at -1, so its spawn belongs at
            // y 0.
            Assert.Contains(map.Platforms, p => p.IsRectangle && MathF.Abs(spawn.X - p.Center.X) <= p.Size.X / 2 && MathF.Abs(spawn.Y - (p.Center.Y + p.Size.Y / 2) - 1) < 0.01f);
        }
    }

    [Fact]
    public void Tiles_merge_into_row_rectangles_and_polygons_turn_counter_clockwise()
    {
        Assert.True(MapLoader.TryParse(Minimal, "tiny.tmj", out var map, out var error), error);

        var rects = map!.Platforms.Where(p => p.IsRectangle).ToList();
        // Tiles 0 to 2 of the bottom row span x -5 to -2, giving centre -3.5 and width 3. Tiles 6
        // to 9 span 1 to 5, giving centre 3 and width 4. The row itself lies between y -3 and -2.
        Assert.Equal([(new Vector2(-3.5f, -2.5f), new Vector2(3, 1)), (new Vector2(3, -2.5f), new Vector2(4, 1))], rects.Select(r => (r.Center, r.Size)));
        var poly = map.Platforms.Single(p => !p.IsRectangle);
        // The object's position (32, 96) becomes (1 - 5, 3 - 3) = (-4, 0).
        Assert.Equal(new Vector2(-4, 0), poly.Center);
        var pts = poly.Points!;
        float area = 0;
        // Sums the cross products of neighbouring corners, with the modulo closing the last edge
        // back to the first corner. The sum is twice the signed area and positive for
        // counter-clockwise order: corners (0, 0), (2, 0), (0, 2) give 4.
        for (int i = 0; i < pts.Count; i++)
        {
            area += pts[i].X * pts[(i + 1) % pts.Count].Y - pts[(i + 1) % pts.Count].X * pts[i].Y;
        }

        Assert.True(area > 0);
        Assert.Equal(new Vector2(-3, -1), map.PlayerSpawns[0]);
        Assert.Equal([4], map.Portals[0].Exits);
        Assert.True(map.Portals[1].ExitOnly);
    }

    /// <summary>
    /// Each input gets one stage further than the one before, from invalid JSON down to a missing
    /// map property, so the checks are also pinned in their order.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "broken.tmj: not valid JSON")]
    [InlineData("[1,2]", "broken.tmj: the top level is not a JSON object")]
    [InlineData("""{"type":"tileset"}""", "broken.tmj: \"type\" is \"tileset\", not \"map\"")]
    [InlineData("""{"type":"map","orientation":"isometric"}""", "broken.tmj: orientation \"isometric\" is not supported")]
    [InlineData("""{"type":"map","width":4,"height":4,"tilewidth":32,"tileheight":16}""", "broken.tmj: needs a positive size and square tiles")]
    [InlineData("""{"type":"map","width":4,"height":4,"tilewidth":32,"tileheight":32,"layers":[]}""", "broken.tmj: the map property \"displayName\" (string) is missing")]
    public void A_broken_file_fails_with_its_name_and_the_problem(string json, string expected)
    {
        // The folder part of the path must not appear in the message, which begins with the bare
        // file name.
        Assert.False(MapLoader.TryParse(json, "content/maps/broken.tmj", out var map, out var error));
        Assert.Null(map);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"name\":\"bounds\"", "\"name\":\"nothing\"", "has no \"bounds\" layer")]
    [InlineData("\"name\":\"spawns\"", "\"name\":\"unused\"", "has no player spawn points")]
    [InlineData("\"value\":4}]}", "\"value\":9}]}", "portal 3 names exit 9, which is not another portal of the map")]
    [InlineData("{\"name\":\"exitOnly\",\"type\":\"bool\",\"value\":true}", "{\"name\":\"x\",\"type\":\"bool\",\"value\":true}", "portal 4 has no exits; mark it exitOnly")]
    [InlineData("\"x\":64,\"y\":128,\"point\":true", "\"x\":64,\"y\":128,\"point\":true,\"rotation\":30", "object 2 of layer \"spawns\" is rotated")]
    public void A_map_the_game_cannot_use_fails_with_its_name_and_the_problem(string find, string replace, string expected)
    {
        // Guards the test itself: if Minimal changed and the text to replace were gone, the
        // replacement would do nothing and the map would stay valid.
        Assert.Contains(find, Minimal, StringComparison.Ordinal);
        string json = Minimal.Replace(find, replace, StringComparison.Ordinal);

        Assert.False(MapLoader.TryParse(json, "tiny.tmj", out _, out var error));

        // "tiny.tmj: " is 10 characters long, so the message is cut to that plus the expected text
        // and any further detail is ignored. The length check keeps the slice from throwing on a
        // shorter message.
        Assert.Equal("tiny.tmj: " + expected, error.Length > expected.Length + 10 ? error[..(expected.Length + 10)] : error);
    }

    [Fact]
    public void A_folder_loads_in_file_name_order_and_leaves_out_broken_files_with_a_log_line()
    {
        using var client = new FakeClient();
        var dir = Directory.CreateTempSubdirectory("korvane-maps");
        try
        {
            // b is written before a, so the expected order cannot come from creation order. The
            // arena copy ends up with the id "a", which shows that ids come from the file name and
            // not from the content.
            File.WriteAllText(Path.Combine(dir.FullName, "b.tmj"), Minimal);
            File.Copy(Arena, Path.Combine(dir.FullName, "a.tmj"));
            File.WriteAllText(Path.Combine(dir.FullName, "c.tmj"), "{}");
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a map");
            var errors = new List<string>();

            var maps = MapLoader.LoadFolder(dir.FullName, errors);

            Assert.Equal(["a", "b"], maps.Select(m => m.Id));
            // The broken file is reported twice, in the caller's list and in the client's log,
            // while notes.txt is passed over without an error.
            Assert.StartsWith("c.tmj: ", Assert.Single(errors), StringComparison.Ordinal);
            Assert.Contains(client.Errors, e => e.Contains("c.tmj: ", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_built_map_has_static_solids_and_spawn_objects()
    {
        using var client = new FakeClient();
        Assert.True(MapLoader.TryLoad(Arena, out var data, out _));

        var map = client.Context.Build(() => MapBuilder.Build(data!));
        // One step of the loop runs before the checks, so that the new objects have been through a
        // frame when the physics scene is queried.
        client.Loop.RunFor(0.05, 0.05);

        var colliders = map.GetComponentsInChildren<Collider2D>();
        Assert.Equal(data!.Platforms.Count, colliders.Count);
        Assert.All(colliders, c => Assert.Equal((false, "Untagged"), (c.IsTrigger, c.Tag)));
        Assert.Equal(data.PlayerSpawns, map.PlayerSpawnPoints.Select(t => t.Position));
        Assert.Equal("sniper", map.WeaponSpawnPoints[1].OnlySpawnThisHere);
        Assert.Equal(data.PowerUpSlots.Count, map.PowerUpSpawnPoints.Count);

        // A ray straight down from a spawn point meets the ground under it.
        var hit = client.Context.SceneManager.ActiveScene.Physics.Raycast(data.PlayerSpawns[0], new Vector2(0, -1), 3);
        Assert.NotNull(hit);
        Assert.InRange(hit!.Value.Distance, 0.9f, 1.1f);

        // Every rectangle is drawn with the theme's tiles, all of which the sprite catalogue has.
        var renderers = map.GetComponentsInChildren<Korvane.Engine.Presentation.SpriteRenderer>();
        Assert.All(renderers, r => Assert.StartsWith("tile.dusk.", r.Sprite!.Name, StringComparison.Ordinal));
        Assert.All(renderers.Select(r => r.Sprite!.Name).Distinct(), n => Assert.True(Korvane.Engine.Assets.AssetCatalog.For(client.Context).HasSprite(n), n));
        // A block 17 by 3 is large enough to need all nine tiles: four corners, four edges and the
        // fill. Sorting the names keeps the check independent of the order of the renderers.
        var ground = map.GetComponentsInChildren<BoxCollider2D>().First(b => b.Size == new Vector2(17, 3));
        Assert.Equal(["tile.dusk.bottom", "tile.dusk.bottom.left", "tile.dusk.bottom.right", "tile.dusk.fill", "tile.dusk.left", "tile.dusk.right", "tile.dusk.top", "tile.dusk.top.left", "tile.dusk.top.right"], ground.GameObject.GetComponentsInChildren<Korvane.Engine.Presentation.SpriteRenderer>().Select(r => r.Sprite!.Name).Order());

        var shapes = new List<DebugShape>();
        map.CollectDebugShapes(shapes);
        // The single debug shape outlines the playable area at full size, twice the half sizes 24
        // and 15.
        Assert.Equal(new DebugShape(Vector2.Zero, new Vector2(48, 30), new Vector4(1, 0.92f, 0.016f, 1), false), Assert.Single(shapes));
    }
}
