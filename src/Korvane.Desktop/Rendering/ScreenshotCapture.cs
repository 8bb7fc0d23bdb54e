using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Renders one frame into an off-screen target of the requested size and writes it as PNG. The window's
/// back buffer is not used: with no display the fallback video driver keeps its surface at a fixed size,
/// and a target of our own gives the same picture either way.
/// </summary>
public sealed class ScreenshotCapture : IDisposable
{
    private readonly RenderTarget2D target;

    /// <summary>Creates the off-screen target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public ScreenshotCapture(GraphicsDevice device, int width, int height)
    {
        target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>Width of the picture in pixels.</summary>
    public int Width => target.Width;

    /// <summary>Height of the picture in pixels.</summary>
    public int Height => target.Height;

    /// <summary>The off-screen target frames are drawn into.</summary>
    public RenderTarget2D Target => target;

    /// <summary>Returns drawing to the window, keeping what was drawn in <see cref="Target"/>.</summary>
    public void End() => target.GraphicsDevice.SetRenderTarget(null);

    /// <summary>Directs drawing into the off-screen target.</summary>
    public void Begin() => target.GraphicsDevice.SetRenderTarget(target);

    /// <summary>Returns drawing to the window and writes what was drawn to <paramref name="path"/> (folders are created).</summary>
    public void EndAndSave(string path)
    {
        var device = target.GraphicsDevice;
        device.SetRenderTarget(null);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // Written beside the destination and renamed, so a reader never sees half a file.
        string partial = full + ".partial";
        using (var stream = File.Create(partial))
        {
            target.SaveAsPng(stream, target.Width, target.Height);
        }

        File.Move(partial, full, overwrite: true);
    }

    /// <inheritdoc />
    public void Dispose() => target.Dispose();
}
