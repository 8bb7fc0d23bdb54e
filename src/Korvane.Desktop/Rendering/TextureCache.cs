using Korvane.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Sprite sheets as GPU textures, each PNG loaded once on first use with its alpha premultiplied (the
/// blend state every batch uses). A sheet that cannot be read is logged once and drawn as nothing.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly string folder;
    private readonly EngineLogger log;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Creates a cache of the sheets in <paramref name="folder"/>.</summary>
    public TextureCache(GraphicsDevice device, string folder, EngineLogger log)
    {
        this.device = device;
        this.folder = folder;
        this.log = log;
    }

    /// <summary>The texture of sheet <paramref name="file"/> (a path relative to the sprites folder), or null when it cannot be loaded.</summary>
    public Texture2D? Get(string file)
    {
        if (textures.TryGetValue(file, out var texture))
        {
            return texture;
        }

        string path = Path.Combine(folder, file);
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
