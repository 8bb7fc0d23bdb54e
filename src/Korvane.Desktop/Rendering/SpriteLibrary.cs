using Korvane.Desktop.Hosting;
using Korvane.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>Sprites by name, ready to draw: the manifest and the sheets' textures together.</summary>
public sealed class SpriteLibrary : IDisposable
{
    private readonly SpriteAtlas atlas;
    private readonly TextureCache textures;

    /// <summary>Reads the manifest of <paramref name="folder"/>; a missing or malformed one is logged and leaves the library empty.</summary>
    public SpriteLibrary(GraphicsDevice device, EngineLogger log, string? folder = null)
    {
        folder ??= ContentPaths.Sprites;
        textures = new TextureCache(device, folder, log);
        try
        {
            atlas = SpriteAtlas.Load(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log.Warning($"the sprite manifest in {folder} could not be read ({e.Message}); sprites are not drawn");
            atlas = SpriteAtlas.Empty;
        }
    }

    /// <summary>Looks up sprite <paramref name="name"/> and its sheet's texture.</summary>
    public bool TryGet(string name, out SpriteFrame frame, out Texture2D texture)
    {
        if (atlas.TryGet(name, out frame) && textures.Get(frame.File) is { } sheet)
        {
            texture = sheet;
            return true;
        }

        texture = null!;
        return false;
    }

    /// <inheritdoc />
    public void Dispose() => textures.Dispose();
}
