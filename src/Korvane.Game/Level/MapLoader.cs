/*
 * Turns the text of a Tiled map into a MapData, or into one error message that starts with the
 * file name. LoadFolder calls TryLoad for each file, TryLoad reads the text, and TryParse parses
 * it and hands the root element to Read. Read checks the header, then walks the layers once,
 * converting objects through Shape and cells through ReadSolidTiles, and checks rules that span
 * layers last. Problems found below TryParse travel as exceptions, which it turns into the error
 * text, so a half-filled map never reaches a caller. No state is kept between loads.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Platform;

namespace Korvane.Level;

/// <summary>
/// Reads maps from Tiled's JSON map format (.tmj), so they can be edited in Tiled.
/// </summary>
/// <remarks>
/// <para><b>Units.</b> One tile is one world unit (square tiles only); the world origin is the centre of
/// the map and y points up, whereas Tiled counts pixels from the top-left corner downwards.</para>
/// <para><b>Map properties.</b> "displayName" and "theme" (strings, required: the theme picks the sprite set
/// "tile.&lt;theme&gt;.*" that draws the platforms), "spawnableWeapons" and "spawnablePowerUps"
/// (comma-separated names), "deadZone" (bool), "deadZoneOffset" (float, world y of the kill line),
/// "deadZoneVFX" (string).</para>
/// <para><b>Layers</b>, found by name: "platforms" (object layer of rectangles and polygons: solid
/// ground) and/or "solid" (tile layer: every non-empty cell is solid; runs of cells on a row merge into
/// one rectangle); "spawns" (player spawn points); "weapons" and "powerups" (item slots in layer order,
/// with an optional string property "item" naming the only item that slot offers); "portals"
/// (rectangles; int properties "exit", "exit2", ... or object-reference properties naming the exit
/// portals by object id, or a string "exits" of comma-separated ids; bool "exitOnly" for a portal without
/// exits; floats "exitX", "exitY" for the arrival offset); "jumppads" (rectangles with float property
/// "force"); "bounds" (one rectangle: the playable area). Points, or the centres of other shapes, give
/// the positions of spawns and slots.</para>
/// <para>Anything the game cannot use fails the load with a message naming the file and the problem.</para>
/// </remarks>
public static class MapLoader
{
    /// <summary>File extension of map files.</summary>
    public const string Extension = ".tmj";

    /// <summary>Reads the map file at <paramref name="path"/>; on failure <paramref name="error"/> names the file and the problem.</summary>
    public static bool TryLoad(string path, out MapData? map, out string error)
    {
        map = null;
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // Only the read sits in this try, so the filter covers missing files, locked files and
            // denied access; any other exception goes through to the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{name}: cannot be read ({e.Message})";
            return false;
        }

        return TryParse(text, path, out map, out error);
    }

    /// <summary>Parses map text read from <paramref name="path"/> (used in messages and for the map's id).</summary>
    public static bool TryParse(string json, string path, out MapData? map, out string error)
    {
        // The path is never opened here, so text from any source can be parsed. The result stays
        // null on failure, because Read throws before the assignment below happens.
        map = null;
        string name = Path.GetFileName(path);
        try
        {
            // The document is disposed when this block ends, so whatever outlives it must be
            // converted or cloned first. Comments and trailing commas are tolerated to make
            // hand-edited files load.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            map = Read(doc.RootElement, path);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = $"{name}: not valid JSON ({e.Message})";
        }
        catch (MapFormatException e)
        {
            error = $"{name}: {e.Message}";
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // These come from the JsonElement accessors: a value of the wrong kind, a number that
            // does not fit the requested type, or a polygon point without x or y. Catching them
            // lets the readers call the accessors without checking each kind first.
            error = $"{name}: {e.Message}";
        }

        return false;
    }

    /// <summary>
    /// Loads every map of <paramref name="folder"/> in ordinal order of file names: the index of a map in
    /// the result is the value of the room property "map". Files that fail are logged and left out.
    /// </summary>
    public static List<MapData> LoadFolder(string folder, List<string>? errors = null)
    {
        var maps = new List<MapData>();
        if (!Directory.Exists(folder))
        {
            // A missing folder is reported but is not an exception; the caller gets an empty list.
            Report($"the map folder {folder} does not exist; the game has no maps.", errors);
            return maps;
        }

        // GetFiles promises no order, so the sort is what makes indices repeatable. Ordinal
        // comparison ignores the machine's culture and puts upper case first: "B.tmj" comes before
        // "a.tmj".
        var files = Directory.GetFiles(folder, "*" + Extension).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (TryLoad(file, out var map, out var error))
            {
                maps.Add(map!);
            }
            else
            {
                // A failed file takes no index. If the second of three files fails, the third gets
                // index 1, so indices match between two machines only if the same files load on
                // both.
                Report(error, errors);
            }
        }

        return maps;
    }

    /// <summary>
    /// Logs every problem, and also collects it when the caller passed a list.
    /// </summary>
    private static void Report(string error, List<string>? errors)
    {
        errors?.Add(error);
        Helper.LogError(typeof(MapLoader), error);
    }

    /// <summary>
    /// Fills the map in file order and throws at the first problem. Checks that need the whole file
    /// wait until after the layer loop.
    /// </summary>
    private static MapData Read(JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new MapFormatException("the top level is not a JSON object");
        }

        // Str gives null for an absent or non-string value, so this check and the next reject only
        // a string that differs; a file without the key passes.
        if (Str(root, "type") is { } type && type != "map")
        {
            throw new MapFormatException($"\"type\" is \"{type}\", not \"map\"");
        }

        if (Str(root, "orientation") is { } orientation && orientation != "orthogonal")
        {
            throw new MapFormatException($"orientation \"{orientation}\" is not supported (orthogonal only)");
        }

        if (root.TryGetProperty("infinite", out var inf) && inf.ValueKind == JsonValueKind.True)
        {
            throw new MapFormatException("infinite maps are not supported");
        }

        int width = Int(root, "width");
        int height = Int(root, "height");
        int tileWidth = Int(root, "tilewidth");
        int tileHeight = Int(root, "tileheight");
        // Comparing the two tile sizes also rules out a zero or negative tile height, since the
        // width is already known to be positive. Space divides by this size, so it must not be
        // zero.
        if (width <= 0 || height <= 0 || tileWidth <= 0 || tileWidth != tileHeight)
        {
            throw new MapFormatException($"needs a positive size and square tiles (got {width}x{height} tiles of {tileWidth}x{tileHeight} px)");
        }

        // The tile size in pixels serves as pixels per world unit, which is what makes one tile
        // one unit.
        var space = new Space(width, height, tileWidth);
        var props = Props(root, "map");
        // These four are init-only and must be set here; the remaining members are filled in
        // afterwards.
        var map = new MapData
        {
            Id = Path.GetFileNameWithoutExtension(path),
            SourcePath = path,
            DisplayName = RequiredString(props, "displayName", "map"),
            Theme = RequiredString(props, "theme", "map"),
        };
        map.SpawnableWeapons.AddRange(List(props, "spawnableWeapons"));
        map.SpawnablePowerUps.AddRange(List(props, "spawnablePowerUps"));
        // Only a JSON true switches the kill zone on; an absent property or a string such as
        // "true" leaves it off.
        map.DeadZone = props.TryGetValue("deadZone", out var dz) && dz.ValueKind == JsonValueKind.True;
        map.DeadZoneOffset = props.TryGetValue("deadZoneOffset", out var dzo) ? Float(dzo, "map property \"deadZoneOffset\"") : 0;
        // An absent or null value means no effect. A number or bool makes GetString throw, which
        // fails the load.
        map.DeadZoneVFX = props.TryGetValue("deadZoneVFX", out var vfx) ? vfx.GetString() ?? "" : "";

        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
        {
            throw new MapFormatException("has no \"layers\" array");
        }

        bool sawBounds = false;
        // Ids are gathered during the loop and checked after it, because a portal may name an exit
        // that comes later in the file.
        var portalIds = new HashSet<int>();
        foreach (var layer in layers.EnumerateArray())
        {
            // An unnamed layer becomes an empty name, which matches no case below.
            string layerName = Str(layer, "name") ?? "";
            string layerType = Str(layer, "type") ?? "";
            if (layerType == "tilelayer")
            {
                if (layerName == "solid")
                {
                    ReadSolidTiles(layer, space, map);
                }

                continue;
            }

            if (layerType != "objectgroup")
            {
                // Other layer types, such as image layers and groups, are skipped whole, so layers
                // nested inside a group are not read.
                continue;
            }

            foreach (var obj in Objects(layer))
            {
                // Shape and properties are read before the layer name is looked at. A rotated
                // object or a polyline therefore fails the load even in an object layer whose name
                // no case handles.
                var shape = Shape.Of(obj, space, layerName);
                var oprops = Props(obj, $"object {shape.Id} of layer \"{layerName}\"");
                switch (layerName)
                {
                    case "platforms":
                        map.Platforms.Add(shape.Platform(layerName));
                        break;
                    case "spawns":
                        map.PlayerSpawns.Add(shape.Center);
                        break;
                    case "weapons":
                        map.WeaponSlots.Add(new MapSlot(shape.Center, OptionalString(oprops, "item")));
                        break;
                    case "powerups":
                        map.PowerUpSlots.Add(new MapSlot(shape.Center, OptionalString(oprops, "item")));
                        break;
                    case "portals":
                        // Only the form of the exits is checked here; whether they exist is
                        // settled after the loop.
                        map.Portals.Add(ReadPortal(shape, oprops, layerName));
                        portalIds.Add(shape.Id);
                        break;
                    case "jumppads":
                        if (!oprops.TryGetValue("force", out var force))
                        {
                            throw new MapFormatException($"jump pad {shape.Id} has no \"force\" property");
                        }

                        map.JumpPads.Add(new MapJumpPad(shape.Center, shape.Size, Float(force, $"\"force\" of jump pad {shape.Id}")));
                        break;
                    case "bounds":
                        if (sawBounds)
                        {
                            throw new MapFormatException("layer \"bounds\" holds more than one object");
                        }

                        // Points and polygons both carry a zero size, so they end up here too.
                        if (shape.Size.X <= 0 || shape.Size.Y <= 0)
                        {
                            throw new MapFormatException("the bounds object is not a rectangle with a size");
                        }

                        sawBounds = true;
                        // Bounds holds half extents: a rectangle of 40 by 20 units gives (20, 10),
                        // measured from BoundOffset.
                        map.Bounds = shape.Size / 2;
                        map.BoundOffset = shape.Center;
                        break;
                }
            }
        }

        // This and the next two checks must follow the loop, because layers may come in any order
        // and solid geometry may come from either of two layers.
        if (!sawBounds)
        {
            throw new MapFormatException("has no \"bounds\" layer with the playable area");
        }

        if (map.PlayerSpawns.Count == 0)
        {
            throw new MapFormatException("has no player spawn points (layer \"spawns\")");
        }

        if (map.Platforms.Count == 0)
        {
            throw new MapFormatException("has no solid geometry (layer \"platforms\" or \"solid\")");
        }

        foreach (var portal in map.Portals)
        {
            foreach (int exit in portal.Exits)
            {
                // An exit must be the id of an object in a "portals" layer, and a portal may not
                // lead to itself.
                if (!portalIds.Contains(exit) || exit == portal.Id)
                {
                    throw new MapFormatException($"portal {portal.Id} names exit {exit}, which is not another portal of the map");
                }
            }
        }

        return map;
    }

    /// <summary>
    /// Collects exits from the numbered properties first and the "exits" list second, then requires
    /// either at least one exit or the exitOnly mark, never both.
    /// </summary>
    private static MapPortal ReadPortal(Shape shape, Dictionary<string, JsonElement> props, string layer)
    {
        var exits = new List<int>();
        // Sorting by key makes the exit order independent of the property order in the file. The
        // order is ordinal, so "exit10" comes before "exit2".
        foreach (var (key, value) in props.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Any key that begins with "exit", apart from the four reserved ones, is taken as an
            // exit id. A new non-id property with that prefix must be added to this list, or maps
            // using it fail.
            if (key.StartsWith("exit", StringComparison.Ordinal) && key is not ("exitOnly" or "exitX" or "exitY" or "exits"))
            {
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int id))
                {
                    throw new MapFormatException($"portal {shape.Id}: property \"{key}\" is not an object id");
                }

                // Tiled writes 0 for an object reference that is not set, so it counts as no exit.
                if (id != 0)
                {
                    exits.Add(id);
                }
            }
        }

        if (props.TryGetValue("exits", out var list))
        {
            // Blank entries are dropped and spaces trimmed: "4, 7," gives 4 and 7. A value that is
            // not a string makes GetString throw and fails the load.
            foreach (var part in (list.GetString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    throw new MapFormatException($"portal {shape.Id}: \"exits\" holds \"{part}\", which is not an object id");
                }

                exits.Add(id);
            }
        }

        bool exitOnly = props.TryGetValue("exitOnly", out var eo) && eo.ValueKind == JsonValueKind.True;
        // Together with the next check this keeps MapPortal.ExitOnly, which looks only at the exit
        // count, in agreement with the mark in the file.
        if (exitOnly && exits.Count > 0)
        {
            throw new MapFormatException($"portal {shape.Id} is marked exitOnly but names exits");
        }

        if (!exitOnly && exits.Count == 0)
        {
            throw new MapFormatException($"portal {shape.Id} has no exits; mark it exitOnly if it only receives");
        }

        // The offset is used as written, with no pixel scaling and no y flip, unlike object
        // positions. A missing part is 0.
        var exitPoint = new Vector2(
            props.TryGetValue("exitX", out var ex) ? Float(ex, "exitX") : 0,
            props.TryGetValue("exitY", out var ey) ? Float(ey, "exitY") : 0);
        // An unnamed portal is named after its id, for example "portal12".
        string name = shape.Name.Length > 0 ? shape.Name : "portal" + shape.Id.ToString(CultureInfo.InvariantCulture);
        return new MapPortal(shape.Id, name, shape.Center, shape.Size, exits, exitPoint);
    }

    /// <summary>
    /// Scans each row from left to right and adds one platform per unbroken run of solid cells.
    /// Runs are not joined across rows, so a block two rows high becomes two platforms.
    /// </summary>
    private static void ReadSolidTiles(JsonElement layer, Space space, MapData map)
    {
        // Tiled stores encoded tile data as a string, so insisting on an array admits only plain
        // cell lists.
        if (!layer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            throw new MapFormatException("tile layer \"solid\" has no uncompressed \"data\" array (save tile layers as CSV)");
        }

        int w = Int(layer, "width"), h = Int(layer, "height");
        // The read is unsigned because Tiled keeps flip flags in the top bits of a cell, which can
        // exceed the range of int. Only zero counts as empty.
        var cells = data.EnumerateArray().Select(e => e.GetUInt32() != 0).ToArray();
        // The scan below indexes cells as row * w + col, so this check keeps it inside the array.
        if (cells.Length != w * h)
        {
            throw new MapFormatException($"tile layer \"solid\" holds {cells.Length} cells, expected {w}x{h}");
        }

        for (int row = 0; row < h; row++)
        {
            int col = 0;
            while (col < w)
            {
                if (!cells[row * w + col])
                {
                    col++;
                    continue;
                }

                int start = col;
                // The col < w test comes first and ends a run at the row's edge; without it a run
                // would carry on into the next row.
                while (col < w && cells[row * w + col])
                {
                    col++;
                }

                // On a map of 10 by 6 tiles, cells 2 to 4 of row 5 give start 2 and col 5, so the
                // top left is (-3, -2) and the size (3, 1). The platform's centre is then (-1.5,
                // -2.5).
                var topLeft = space.ToWorld(start * space.Ppu, row * space.Ppu);
                var size = new Vector2(col - start, 1);
                map.Platforms.Add(new MapPlatform(topLeft + new Vector2(size.X / 2, -0.5f), size));
            }
        }
    }

    /// <summary>
    /// A missing or malformed "objects" value counts as an empty layer.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement layer) =>
        layer.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array ? objects.EnumerateArray() : [];

    /// <summary>
    /// Indexes Tiled's list of name and value entries by name. Without a list the result is empty,
    /// so each caller decides what an absent property means. The owner is used only in messages.
    /// </summary>
    private static Dictionary<string, JsonElement> Props(JsonElement element, string owner)
    {
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!element.TryGetProperty("properties", out var props))
        {
            return result;
        }

        if (props.ValueKind != JsonValueKind.Array)
        {
            throw new MapFormatException($"the properties of {owner} are not a list");
        }

        foreach (var p in props.EnumerateArray())
        {
            string? name = Str(p, "name");
            if (name is null || !p.TryGetProperty("value", out var value))
            {
                throw new MapFormatException($"a property of {owner} has no name or value");
            }

            // Clone detaches the value from the JsonDocument, so it stays readable after that is
            // disposed. When a name occurs twice, the later value wins.
            result[name] = value.Clone();
        }

        return result;
    }

    /// <summary>
    /// A blank or non-string value counts as missing. An accepted value is returned untrimmed.
    /// </summary>
    private static string RequiredString(Dictionary<string, JsonElement> props, string key, string owner)
    {
        if (!props.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
        {
            throw new MapFormatException($"the {owner} property \"{key}\" (string) is missing");
        }

        return v.GetString()!;
    }

    /// <summary>
    /// Blank and non-string values also give null, which for a slot means it has no fixed item.
    /// </summary>
    private static string? OptionalString(Dictionary<string, JsonElement> props, string key) =>
        props.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString() : null;

    /// <summary>
    /// Splits a comma-separated string, trimming names and dropping blanks: "a, b,," gives a and b.
    /// An absent or non-string property gives no names.
    /// </summary>
    private static IEnumerable<string> List(Dictionary<string, JsonElement> props, string key) =>
        props.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String
            ? (v.GetString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : [];

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. This way a
    /// stray number among the layers reads as nameless and typeless and is skipped.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement e, string key)
    {
        // TryGetInt32 throws on a non-number and returns false for a fraction or an overflow; the
        // kind test turns the first case into the same message as the others.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw new MapFormatException($"\"{key}\" is missing or not a whole number");
        }

        return i;
    }

    private static float Float(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw new MapFormatException($"{what} is not a number");
        }

        return v.GetSingle();
    }

    /// <summary>
    /// Thrown for content the game cannot use. TryParse puts the file name in front, so messages
    /// should not repeat it.
    /// </summary>
    private sealed class MapFormatException(string message) : Exception(message);

    /// <summary>Tiled pixels (y down from the top-left) to world units (y up from the centre).</summary>
    private readonly record struct Space(int Width, int Height, int Ppu)
    {
        /// <summary>
        /// With 10 by 6 tiles of 32 px, pixel (0, 0) becomes (-5, 3) and (160, 96) becomes (0, 0).
        /// Dividing by 2.0 keeps the half unit when a map has an odd number of tiles.
        /// </summary>
        public Vector2 ToWorld(double px, double py) => new((float)(px / Ppu - Width / 2.0), (float)(Height / 2.0 - py / Ppu));
    }

    /// <summary>One Tiled object in world units.</summary>
    private sealed record Shape(int Id, string Name, Vector2 Center, Vector2 Size, List<Vector2>? Polygon)
    {
        public static Shape Of(JsonElement obj, Space space, string layer)
        {
            // The id is read first because the messages below use it.
            int id = obj.TryGetProperty("id", out var idv) && idv.TryGetInt32(out int i) ? i : 0;
            double x = Num(obj, "x", id, layer), y = Num(obj, "y", id, layer);
            // Absent sizes count as 0, which is how a point is represented.
            double w = obj.TryGetProperty("width", out var wv) ? wv.GetDouble() : 0;
            double h = obj.TryGetProperty("height", out var hv) ? hv.GetDouble() : 0;
            if (obj.TryGetProperty("rotation", out var rot) && rot.GetDouble() != 0)
            {
                throw new MapFormatException($"object {id} of layer \"{layer}\" is rotated; rotation is not supported");
            }

            string name = Str(obj, "name") ?? "";
            if (obj.TryGetProperty("polygon", out var poly))
            {
                var origin = space.ToWorld(x, y);
                // Polygon points are relative to the object's origin, so they are scaled and
                // flipped but not shifted by ToWorld: (64, 64) at 32 px per tile becomes (2, -2).
                var points = poly.EnumerateArray().Select(p => new Vector2((float)(p.GetProperty("x").GetDouble() / space.Ppu), (float)(-p.GetProperty("y").GetDouble() / space.Ppu))).ToList();
                if (points.Count < 3)
                {
                    throw new MapFormatException($"polygon {id} of layer \"{layer}\" has fewer than 3 points");
                }

                // Tiled lists points clockwise on screen (y down) or any way round; colliders want them counter-clockwise in y-up space.
                if (SignedArea(points) < 0)
                {
                    points.Reverse();
                }

                // For a polygon, Center holds the origin its points are relative to, not their
                // middle, and Size is zero.
                return new Shape(id, name, origin, Vector2.Zero, points);
            }

            if (obj.TryGetProperty("polyline", out _) || obj.TryGetProperty("text", out _))
            {
                throw new MapFormatException($"object {id} of layer \"{layer}\" is a polyline or text, which the game cannot use");
            }

            var topLeft = space.ToWorld(x, y);
            var size = new Vector2((float)(w / space.Ppu), (float)(h / space.Ppu));
            // Tiled places a rectangle by its top-left corner, so the centre lies half the width
            // to the right and half the height down. With zero size the centre is the object's own
            // position, which is what spawns and slots drawn as points rely on.
            return new Shape(id, name, topLeft + new Vector2(size.X / 2, -size.Y / 2), size, null);
        }

        public MapPlatform Platform(string layer)
        {
            // Polygons must be handled before the size check, since their zero size would fail it.
            if (Polygon is not null)
            {
                return new MapPlatform(Center, Vector2.Zero, Polygon);
            }

            if (Size.X <= 0 || Size.Y <= 0)
            {
                throw new MapFormatException($"object {Id} of layer \"{layer}\" is a point; solid geometry needs rectangles or polygons");
            }

            return new MapPlatform(Center, Size);
        }

        /// <summary>
        /// Unlike width and height, a position has no default: a missing or non-numeric coordinate
        /// fails the load.
        /// </summary>
        private static double Num(JsonElement obj, string key, int id, string layer)
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number)
            {
                throw new MapFormatException($"object {id} of layer \"{layer}\" has no \"{key}\"");
            }

            return v.GetDouble();
        }

        /// <summary>
        /// Shoelace formula: positive for counter-clockwise points when y is up. For (0, 0), (1,
        /// 0), (1, 1) the terms are 0, 1 and 0, giving 0.5. Of relies on the sign alone, and only
        /// after flipping y.
        /// </summary>
        private static float SignedArea(List<Vector2> p)
        {
            float a = 0;
            for (int k = 0; k < p.Count; k++)
            {
                // The modulo pairs the last point with the first, which closes the outline.
                var q = p[(k + 1) % p.Count];
                a += p[k].X * q.Y - q.X * p[k].Y;
            }

            return a / 2;
        }
    }
}
