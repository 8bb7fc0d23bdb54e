using Korvane.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Sprite sheets as GPU textures, each PNG loaded once on first use with its alpha premultiplied (the
/// blend state every batch uses). Sheets named <c>builtin:…</c> are textures the host generates (see
/// <see cref="Builtin"/>). A sheet that cannot be read is logged once and drawn as nothing.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Prefix of sheets the host generates instead of loading.</summary>
    public const string BuiltinPrefix = "builtin:";

    /// <summary>A white disc (128 px), for round things that have no sprite of their own.</summary>
    public const string BuiltinDisc = BuiltinPrefix + "disc";

    /// <summary>A white pixel, for solid rectangles.</summary>
    public const string BuiltinWhite = BuiltinPrefix + "white";

    private readonly GraphicsDevice device;
    private readonly string folder;
    private readonly EngineLogger log;
    private readonly Primitives primitives;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Creates a cache of the sheets in <paramref name="folder"/> (paths may also be absolute).</summary>
    public TextureCache(GraphicsDevice device, string folder, EngineLogger log, Primitives primitives)
    {
        this.device = device;
        this.folder = folder;
        this.log = log;
        this.primitives = primitives;
    }

    /// <summary>The texture of a generated sheet, or null for a name that is not one.</summary>
    public Texture2D? Builtin(string name) => name switch
    {
        BuiltinDisc => primitives.Disc,
        BuiltinWhite => primitives.Pixel,
        _ => null,
    };

    /// <summary>The texture of sheet <paramref name="file"/> (absolute, or relative to the sprites folder), or null when it cannot be loaded.</summary>
    public Texture2D? Get(string file)
    {
        if (file.StartsWith(BuiltinPrefix, StringComparison.Ordinal))
        {
            return Builtin(file);
        }

        if (textures.TryGetValue(file, out var texture))
        {
            return texture;
        }

        string path = Path.IsPathRooted(file) ? file : Path.Combine(folder, file);
        try
        {
            using var stream = File.OpenRead(path);
            texture = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
            texture.Name = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"sprite sheet '{file}' could not be loaded from {path}: {e.Message}");
            texture = null;
        }

        textures[file] = texture;
        return texture;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            texture?.Dispose();
        }

        textures.Clear();
    }
}
