using System.Text.Json;
using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Rendering;

/// <summary>One sprite of a sheet: where it is and where its pivot is.</summary>
/// <param name="File">Sheet file, relative to the sprites folder.</param>
/// <param name="Source">Rectangle in the sheet, in pixels from its top-left corner.</param>
/// <param name="Pivot">Pivot, normalised, (0, 0) at the bottom-left of the rectangle.</param>
/// <param name="PixelsPerUnit">Pixels of the sheet per world unit.</param>
/// <param name="Slice">Nine-slice borders in pixels (left, top, right, bottom), or all zero when the sprite does not stretch by slices.</param>
public readonly record struct SpriteFrame(string File, Rectangle Source, Vector2 Pivot, float PixelsPerUnit, Thickness Slice = default);

/// <summary>Widths of the four borders of a nine-slice sprite, in pixels.</summary>
public readonly record struct Thickness(int Left, int Top, int Right, int Bottom)
{
    /// <summary>True when every border is zero.</summary>
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>The sprite manifest (<c>sprites.json</c>): every sprite by name.</summary>
public sealed class SpriteAtlas
{
    /// <summary>Manifest file name in the sprites folder.</summary>
    public const string ManifestFile = "sprites.json";

    private readonly Dictionary<string, SpriteFrame> frames;

    private SpriteAtlas(Dictionary<string, SpriteFrame> frames) => this.frames = frames;

    /// <summary>An atlas with no sprites.</summary>
    public static SpriteAtlas Empty { get; } = new(new Dictionary<string, SpriteFrame>());

    /// <summary>Number of sprites.</summary>
    public int Count => frames.Count;

    /// <summary>Reads the manifest in <paramref name="folder"/>; throws <see cref="IOException"/> or <see cref="JsonException"/> when it is missing or malformed.</summary>
    public static SpriteAtlas Load(string folder)
    {
        using var stream = File.OpenRead(Path.Combine(folder, ManifestFile));
        using var document = JsonDocument.Parse(stream);
        var root = document.RootElement;
        float defaultPpu = root.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 64f;
        var frames = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        foreach (var sprite in root.GetProperty("sprites").EnumerateObject())
        {
            var v = sprite.Value;
            var pivot = v.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
            frames[sprite.Name] = new SpriteFrame(
                v.GetProperty("file").GetString() ?? throw new JsonException($"sprite '{sprite.Name}' has no file"),
                new Rectangle(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32()),
                pivot,
                v.TryGetProperty("ppu", out var own) ? own.GetSingle() : defaultPpu,
                v.TryGetProperty("slice", out var slice) && slice.GetArrayLength() == 4
                    ? new Thickness(slice[0].GetInt32(), slice[1].GetInt32(), slice[2].GetInt32(), slice[3].GetInt32())
                    : default);
        }

        return new SpriteAtlas(frames);
    }

    /// <summary>Looks up sprite <paramref name="name"/>.</summary>
    public bool TryGet(string name, out SpriteFrame frame) => frames.TryGetValue(name, out frame);
}
