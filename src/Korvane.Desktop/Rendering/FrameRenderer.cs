using FontStashSharp;
using Korvane.Desktop.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>Draws one frame of a client: the world through its camera, then the interface on top.</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly FontLibrary fonts;
    private readonly Texture2D white;

    /// <summary>Creates the renderer on <paramref name="device"/>; it owns <paramref name="fonts"/>.</summary>
    public FrameRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { Color.White });
    }

    /// <summary>Draws the current frame of <paramref name="session"/> at <paramref name="screen"/> pixels.</summary>
    public void Draw(ClientSession session, Point screen)
    {
        device.Clear(new Color(20, 24, 40));
        batch.Begin();
        fonts.Get(48, true).DrawText(batch, "KORVANE", new Vector2(40, 40), Color.White);
        batch.End();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        white.Dispose();
        batch.Dispose();
        fonts.Dispose();
    }
}
