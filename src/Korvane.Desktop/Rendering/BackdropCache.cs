using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The backmost sprite of the main view (a match's sky, which stays with the camera and fills the view)
/// kept as a picture of the whole viewport. A picture is the viewport cleared to the camera's background
/// with the sprite drawn over it, made by the same batch draw the frame would make, so copying it texel
/// for texel (no blending, nearest texel) puts exactly the same pixels on the screen. A software renderer
/// fills the copy for a fraction of what the scaled, filtered and blended sprite costs it.
/// </summary>
/// <remarks>
/// A picture is used only for exactly the draw it was made from. A few are kept, the least recently used
/// giving way: the sky's scale follows the camera's size, which can flicker by the last bit of a float
/// between a few values from frame to frame. A backdrop that keeps changing (a zoom) is drawn as it is,
/// with at most one new picture every <see cref="FramesBetweenPictures"/> frames, so it never costs much
/// more than drawing it directly.
/// </remarks>
public sealed class BackdropCache : IDisposable
{
    /// <summary>Pictures kept.</summary>
    public const int Capacity = 3;

    /// <summary>Fewest frames between two pictures made for draws not seen before.</summary>
    public const int FramesBetweenPictures = 30;

    private readonly GraphicsDevice device;
    private readonly Entry[] entries = new Entry[Capacity];
    private long frame;
    private long lastMade = long.MinValue / 2;
    private RenderTarget2D? current;

    /// <summary>Creates an empty cache on <paramref name="device"/>.</summary>
    public BackdropCache(GraphicsDevice device) => this.device = device;

    /// <summary>Bytes of the pictures kept now (four a pixel), for the start's memory line.</summary>
    public long PictureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var entry in entries)
            {
                if (entry.Picture is { } picture)
                {
                    bytes += 4L * picture.Width * picture.Height;
                }
            }

            return bytes;
        }
    }

    /// <summary>Pictures made so far (for the frame log and tests).</summary>
    public int PicturesMade { get; private set; }

    /// <summary>
    /// Called before the frame draws anything: whether the backdrop <paramref name="piece"/>, over
    /// <paramref name="background"/> in <paramref name="viewport"/>, is to be drawn from a picture
    /// (made now if there is none and one may be made; the device's render targets are left as they were).
    /// </summary>
    public bool Prepare(in PieceDraw piece, XnaColor background, Viewport viewport, SpriteBatch batch)
    {
        frame++;
        current = null;
        var key = new Key(piece, background, viewport.Width, viewport.Height);
        int oldest = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Picture is not null && entries[i].Key == key)
            {
                entries[i].LastUsed = frame;
                current = entries[i].Picture;
                return true;
            }

            if (entries[i].LastUsed < entries[oldest].LastUsed)
            {
                oldest = i;
            }
        }

        if (frame - lastMade < FramesBetweenPictures || viewport.Width <= 0 || viewport.Height <= 0)
        {
            return false;
        }

        ref var entry = ref entries[oldest];
        if (entry.Picture is null || entry.Picture.Width != viewport.Width || entry.Picture.Height != viewport.Height)
        {
            entry.Picture?.Dispose();
            entry.Picture = new RenderTarget2D(device, viewport.Width, viewport.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        var previous = device.GetRenderTargets();
        device.SetRenderTarget(entry.Picture);
        device.Clear(background);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        piece.Draw(batch);
        batch.End();
        device.SetRenderTargets(previous);
        entry.Key = key;
        entry.LastUsed = frame;
        lastMade = frame;
        current = entry.Picture;
        PicturesMade++;
        return true;
    }

    /// <summary>Copies the picture <see cref="Prepare"/> chose to the top left of the current viewport, in a batch of its own.</summary>
    public void DrawPicture(FrameBatch batch)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(current!, Vector2.Zero, XnaColor.White);
        batch.End();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i].Picture?.Dispose();
            entries[i] = default;
        }

        current = null;
    }

    private readonly record struct Key(PieceDraw Piece, XnaColor Background, int Width, int Height);

    private struct Entry
    {
        public Key Key;
        public RenderTarget2D? Picture;
        public long LastUsed;
    }
}
