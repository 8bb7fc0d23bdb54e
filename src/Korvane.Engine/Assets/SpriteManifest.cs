/*
 * Turns manifest JSON into sprites, animations and a list of problems: entries it rejects are
 * reported and left out, while a root that is not an object fails the whole parse. Parse reads the
 * sprites first, because ReadAnimation resolves frame names against the finished sprite dictionary
 * and asks the caller's placeholder function for those it lacks. TryInt and TryPair check an
 * element's kind before reading its numbers. No state is kept between calls; what was found goes
 * into the Result.
 */
using System.Numerics;
using System.Text.Json;

namespace Korvane.Engine.Assets;

/// <summary>
/// Reads the sprite manifest: a default "pixelsPerUnit", "sprites" by name (sheet "file", rectangle "x",
/// "y", "w", "h" from the sheet's top-left, normalised "pivot" with (0, 0) bottom-left, optional "ppu",
/// optional "slice" [left, top, right, bottom], and any further [x, y] pairs as named points) and
/// "animations" by name ("frames" naming sprites, "fps", "loop").
/// </summary>
public static class SpriteManifest
{
    /// <summary>What a manifest held.</summary>
    /// <param name="Sprites">Sprites by name.</param>
    /// <param name="Animations">Animations by name.</param>
    /// <param name="Problems">Entries skipped or patched, one line each (for the log).</param>
    /// <param name="PixelsPerUnit">The manifest's default pixels per world unit.</param>
    public sealed record Result(Dictionary<string, Sprite> Sprites, Dictionary<string, SpriteAnimation> Animations, List<string> Problems, float PixelsPerUnit);

    /// <summary>Parses manifest text; <paramref name="fileName"/> names the file in messages.</summary>
    /// <exception cref="AssetFormatException">The text is not JSON or not a manifest.</exception>
    public static Result Parse(string json, string fileName, Func<string, Sprite> placeholder)
    {
        // Checked up front, so a null function fails for any manifest and not just for one whose
        // animation names a missing sprite.
        ArgumentNullException.ThrowIfNull(placeholder);
        var doc = AssetJson.Parse(json, fileName);

        // Elements are views into the document and stop working once it is disposed, so the
        // results hold strings and numbers taken out of it, not elements.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetFormatException($"{fileName}: the manifest must be a JSON object");
            }

            // A missing, zero or negative value falls back to 64, since the Sprite constructor
            // rejects a scale that is not positive. At 64, a sprite 32 pixels wide is 0.5 world
            // units wide.
            float defaultPpu = root.TryGetProperty("pixelsPerUnit", out var ppuEl) && ppuEl.TryGetSingle(out float p) && p > 0 ? p : 64f;
            var problems = new List<string>();
            var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            var animations = new Dictionary<string, SpriteAnimation>(StringComparer.Ordinal);

            if (root.TryGetProperty("sprites", out var spritesEl) && spritesEl.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in spritesEl.EnumerateObject())
                {
                    if (TryReadSprite(entry.Name, entry.Value, defaultPpu, out var sprite, out string? why))
                    {
                        // The indexer overwrites, so a later entry of the same name replaces an
                        // earlier one instead of throwing.
                        sprites[entry.Name] = sprite;
                    }
                    else
                    {
                        problems.Add($"{fileName}: sprite '{entry.Name}' skipped: {why}");
                    }
                }
            }
            else
            {
                problems.Add($"{fileName}: no \"sprites\" object");
            }

            // Unlike "sprites", a missing "animations" object is not reported as a problem.
            if (root.TryGetProperty("animations", out var animsEl) && animsEl.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in animsEl.EnumerateObject())
                {
                    var anim = ReadAnimation(entry.Name, entry.Value, sprites, placeholder, fileName, problems);
                    if (anim is not null)
                    {
                        animations[entry.Name] = anim;
                    }
                }
            }

            return new Result(sprites, animations, problems, defaultPpu);
        }
    }

    /// <summary>
    /// Returns true with the sprite built, or false with sprite left null and the reason in why,
    /// which Parse puts in its problem line.
    /// </summary>
    private static bool TryReadSprite(string name, JsonElement el, float defaultPpu, out Sprite sprite, out string? why)
    {
        sprite = null!;
        why = null;
        if (el.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return false;
        }

        if (!el.TryGetProperty("file", out var fileEl) || fileEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(fileEl.GetString()))
        {
            why = "no \"file\"";
            return false;
        }

        if (!TryInt(el, "x", out int x) || !TryInt(el, "y", out int y) || !TryInt(el, "w", out int w) || !TryInt(el, "h", out int h))
        {
            why = "\"x\", \"y\", \"w\" and \"h\" must be whole numbers";
            return false;
        }

        // Zero is a valid corner but not a valid size: 0,0 16x16 passes and 0,0 0x16 is refused.
        if (w <= 0 || h <= 0 || x < 0 || y < 0)
        {
            why = $"rectangle {x},{y} {w}x{h} is empty or negative";
            return false;
        }

        var pivot = new Vector2(0.5f, 0.5f);
        // Without a pivot the centre stays. TryPair resets pivot to (0, 0) when it fails, so a
        // malformed one must end in rejection, or the sprite would silently be anchored at its
        // bottom-left corner.
        if (el.TryGetProperty("pivot", out var pivotEl) && !TryPair(pivotEl, out pivot))
        {
            why = "\"pivot\" must be [x, y]";
            return false;
        }

        float ppu = defaultPpu;
        if (el.TryGetProperty("ppu", out var ppuEl) && (!ppuEl.TryGetSingle(out ppu) || ppu <= 0))
        {
            why = "\"ppu\" must be a positive number";
            return false;
        }

        SliceBorder? slice = null;
        Dictionary<string, Vector2>? points = null;
        // The fields read above are listed again here so that they are passed over; without its
        // case, "pivot" would also be stored as a named point.
        foreach (var prop in el.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "file": case "x": case "y": case "w": case "h": case "pivot": case "ppu":
                    break;
                case "slice":
                    // A value that is not a list of four leaves slice null, and the sprite is kept
                    // as one that scales as a whole.
                    if (prop.Value.ValueKind == JsonValueKind.Array && prop.Value.GetArrayLength() == 4)
                    {
                        var a = prop.Value;
                        slice = new SliceBorder(a[0].GetInt32(), a[1].GetInt32(), a[2].GetInt32(), a[3].GetInt32());
                    }

                    break;
                default:
                    // Any other pair of numbers becomes a point, so "muzzle": [30, 12] needs no
                    // declaration; values of other shapes are ignored without a report. The
                    // dictionary is made at the first point, and null makes Sprite use its shared
                    // empty one.
                    if (TryPair(prop.Value, out var point))
                    {
                        (points ??= new Dictionary<string, Vector2>(StringComparer.Ordinal))[prop.Name] = point;
                    }

                    break;
            }
        }

        sprite = new Sprite(name, fileEl.GetString()!, new PixelRect(x, y, w, h), pivot, ppu, points, slice);
        return true;
    }

    /// <summary>
    /// Returns null only when the frame list is unusable; a missing sprite or a bad rate is patched
    /// and reported instead.
    /// </summary>
    private static SpriteAnimation? ReadAnimation(string name, JsonElement el, Dictionary<string, Sprite> sprites,
        Func<string, Sprite> placeholder, string fileName, List<string> problems)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object. An empty list is refused here because the SpriteAnimation constructor throws on
        // one.
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("frames", out var framesEl) || framesEl.ValueKind != JsonValueKind.Array || framesEl.GetArrayLength() == 0)
        {
            problems.Add($"{fileName}: animation '{name}' skipped: \"frames\" must be a non-empty list of sprite names");
            return null;
        }

        var frames = new List<Sprite>(framesEl.GetArrayLength());
        foreach (var f in framesEl.EnumerateArray())
        {
            // A frame that is not a string is looked up by its JSON text, so the number 3 finds a
            // sprite named "3".
            string frameName = f.ValueKind == JsonValueKind.String ? f.GetString()! : f.ToString();
            if (sprites.TryGetValue(frameName, out var sprite))
            {
                frames.Add(sprite);
            }
            else
            {
                // Filling the gap instead of dropping the frame keeps the timing: four frames at
                // 10 fps last 0.4 seconds even if one is missing.
                problems.Add($"{fileName}: animation '{name}' names missing sprite '{frameName}'; a placeholder stands in");
                frames.Add(placeholder(frameName));
            }
        }

        float fps = 10f;
        // TryGetSingle writes to fps even for a value refused here, such as 0, so the default has
        // to be set again below.
        if (el.TryGetProperty("fps", out var fpsEl) && (!fpsEl.TryGetSingle(out fps) || fps <= 0))
        {
            problems.Add($"{fileName}: animation '{name}' has fps {fpsEl}; 10 is used");
            fps = 10f;
        }

        // Only a literal false stops looping; an absent "loop", null or 0 all leave it on.
        bool loop = !el.TryGetProperty("loop", out var loopEl) || loopEl.ValueKind != JsonValueKind.False;
        return new SpriteAnimation(name, frames, fps, loop);
    }

    private static bool TryInt(JsonElement el, string name, out int value)
    {
        value = 0;
        // TryGetInt32 throws on an element that is not a number, hence the kind test before it;
        // 1.5 is a number but gives false.
        return el.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool TryPair(JsonElement el, out Vector2 value)
    {
        value = default;
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 2 || el[0].ValueKind != JsonValueKind.Number || el[1].ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        value = new Vector2(el[0].GetSingle(), el[1].GetSingle());
        return true;
    }
}
