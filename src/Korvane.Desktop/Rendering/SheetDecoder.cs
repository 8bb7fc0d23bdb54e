using System.Collections.Concurrent;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Sprite sheets read and decoded on other threads before anything draws them, so that the first draw
/// of each only uploads its pixels. Needs no graphics device: the window starts it on the first scene's
/// sheets while its device is still being made, and its <see cref="TextureCache"/> takes the pixels
/// from it. Safe to use from several threads.
/// </summary>
public sealed class SheetDecoder
{
    private readonly string folder;
    private readonly ConcurrentDictionary<string, Task<Decoded>> decoding = new(StringComparer.Ordinal);

    /// <summary>A decoder of the sheets in <paramref name="folder"/> (paths may also be absolute).</summary>
    public SheetDecoder(string folder) => this.folder = folder;

    /// <summary>A sheet's pixels: 8-bit RGBA, alpha premultiplied.</summary>
    public sealed record Decoded(int Width, int Height, byte[] Pixels);

    /// <summary>Sheets being decoded, or decoded and not yet taken.</summary>
    public int Count => decoding.Count;

    /// <summary>
    /// Starts reading and decoding sheet <paramref name="file"/> on another thread. Nothing happens for a
    /// sheet being decoded already or a generated one (<see cref="TextureCache.BuiltinPrefix"/>).
    /// </summary>
    public void Prefetch(string file)
    {
        if (file.StartsWith(TextureCache.BuiltinPrefix, StringComparison.Ordinal) || decoding.ContainsKey(file))
        {
            return;
        }

        string path = PathOf(file);
        decoding.TryAdd(file, new Task<Decoded>(() => Decode(path)));
        if (decoding.TryGetValue(file, out var task) && task.Status == TaskStatus.Created)
        {
            try
            {
                task.Start(TaskScheduler.Default);
            }
            catch (InvalidOperationException)
            {
                // Another thread started the same sheet's decode first.
            }
        }
    }

    /// <summary>Starts decoding the sheets the active scene of <paramref name="context"/> shows now (see <see cref="SheetsShown"/>).</summary>
    public void PrefetchShown(EngineContext context)
    {
        foreach (string file in SheetsShown(context))
        {
            Prefetch(file);
        }
    }

    /// <summary>
    /// The sheets the active scene of <paramref name="context"/> shows now: those of its sprite renderers,
    /// the interface's images and panels, and the theme's button (with repeats).
    /// </summary>
    public static IEnumerable<string> SheetsShown(EngineContext context)
    {
        var scene = context.SceneManager.ActiveScene;
        foreach (var r in scene.FindObjectsOfType<SpriteRenderer>())
        {
            if (SheetOf(r.Sprite) is { } file)
            {
                yield return file;
            }
        }

        foreach (var image in scene.FindObjectsOfType<Korvane.Engine.UI.Image>())
        {
            if (SheetOf(image.Sprite) is { } file)
            {
                yield return file;
            }
        }

        foreach (var panel in scene.FindObjectsOfType<Korvane.Engine.UI.Panel>())
        {
            if (SheetOf(panel.Background) is { } file)
            {
                yield return file;
            }
        }

        if (AssetCatalog.For(context).TryGetSprite(ThemeButton, out var button) && SheetOf(button) is { } sheet)
        {
            yield return sheet;
        }
    }

    /// <summary>The theme's button sprite, which every themed button draws.</summary>
    public const string ThemeButton = "ui.button";

    /// <summary>
    /// Takes the decode of <paramref name="file"/> started beforehand, if there is one: waits up to
    /// <paramref name="wait"/> for it and returns its pixels, or null when there was none or it failed
    /// (the caller then loads the sheet itself, with its usual warning).
    /// </summary>
    public Decoded? Take(string file, TimeSpan wait)
    {
        if (!decoding.TryRemove(file, out var task))
        {
            return null;
        }

        try
        {
            return task.Wait(wait) && task.IsCompletedSuccessfully ? task.Result : null;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>Drops the sheets decoded beforehand that nothing has taken (their pixels are let go).</summary>
    public void Forget() => decoding.Clear();

    private static string? SheetOf(Sprite? sprite) => sprite is { IsPlaceholder: false } ? sprite.SheetPath ?? sprite.SheetFile : null;

    private string PathOf(string file) => Path.IsPathRooted(file) ? file : Path.Combine(folder, file);

    /// <summary>
    /// The sheet's pixels as the framework's own loading makes them: decoded to 8-bit RGBA by the same
    /// image decoder, then premultiplied by the framework's own colour processor.
    /// </summary>
    private static Decoded Decode(string path)
    {
        using var stream = File.OpenRead(path);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        DefaultColorProcessors.PremultiplyAlpha(image.Data);
        return new Decoded(image.Width, image.Height, image.Data);
    }
}
