using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Lines of outlined text kept as pictures. An outlined line is its glyphs drawn nine times (the
/// outline's eight offsets, then the glyphs), which a software renderer fills pixel by pixel every frame;
/// a picture of the finished line is filled once. A line that is drawn the same way two frames running
/// (same text, font, scale and colours) is pictured before the next frame starts, drawn by the same
/// glyph draws into a transparent picture with a margin round it; from then on the line is one copy of
/// its picture, placed on whole pixels as the line itself is, until it goes unused for a while.
/// </summary>
/// <remarks>
/// The picture holds the outline and the glyphs already blended over each other, so where the outline's
/// soft edge meets the glyph's the screen can differ from drawing them one over the other by a step of
/// rounding (one level in 255). Text that changes from frame to frame (a fade, a count) is drawn as
/// before, and only a few pictures are made in any one frame.
/// </remarks>
public sealed class GlyphRunCache : IDisposable
{
    /// <summary>Frames a picture is kept without being used.</summary>
    public const int KeepFrames = 120;

    /// <summary>Most pictures made before one frame.</summary>
    public const int PicturesPerFrame = 8;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Dictionary<RunKey, Entry> pictures = new();
    private Dictionary<RunKey, Run> missed = new();
    private Dictionary<RunKey, Run> missedBefore = new();
    private readonly List<RunKey> stale = new();
    private long frame;

    /// <summary>Creates an empty cache drawing with its own <paramref name="batch"/> on <paramref name="device"/>.</summary>
    public GlyphRunCache(GraphicsDevice device, SpriteBatch batch)
    {
        this.device = device;
        this.batch = batch;
    }

    /// <summary>Pictures made so far (for the frame log).</summary>
    public int PicturesMade { get; private set; }

    /// <summary>Bytes of the pictures kept now (four a pixel), for the start's memory line.</summary>
    public long PictureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var entry in pictures.Values)
            {
                bytes += 4L * entry.Picture.Width * entry.Picture.Height;
            }

            return bytes;
        }
    }

    /// <summary>Pictures held now.</summary>
    public int Count => pictures.Count;

    /// <summary>
    /// Draws the line from its picture when there is one; otherwise notes it (to be pictured if it is
    /// drawn the same way again next frame) and returns false, and the caller draws it itself.
    /// </summary>
    public bool TryDraw(FrameBatch into, in Run run, Vector2 at)
    {
        var key = run.Key;
        if (pictures.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            pictures[key] = entry;
            into.Draw(entry.Picture, at - entry.Origin, XnaColor.White);
            return true;
        }

        missed.TryAdd(key, run);
        return false;
    }

    /// <summary>
    /// Called before a frame draws anything: pictures the lines missed in each of the last two frames,
    /// forgets pictures long unused, and leaves the device's render targets as they were.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        int made = 0;
        RenderTargetBinding[]? previous = null;
        foreach (var (key, run) in missed)
        {
            if (made >= PicturesPerFrame || !missedBefore.ContainsKey(key) || pictures.ContainsKey(key))
            {
                continue;
            }

            previous ??= device.GetRenderTargets();
            if (Picture(run) is { } entry)
            {
                pictures[key] = entry;
                made++;
            }
        }

        if (previous is not null)
        {
            device.SetRenderTargets(previous);
        }

        (missedBefore, missed) = (missed, missedBefore);
        missed.Clear();

        foreach (var (key, entry) in pictures)
        {
            if (frame - entry.LastUsed > KeepFrames)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            pictures[key].Picture.Dispose();
            pictures.Remove(key);
        }

        stale.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in pictures.Values)
        {
            entry.Picture.Dispose();
        }

        pictures.Clear();
        missed.Clear();
        missedBefore.Clear();
    }

    private Entry? Picture(in Run run)
    {
        var k = run.Key;
        var scale = new Vector2(k.Scale);
        var bounds = run.Font.TextBounds(k.Text, Vector2.Zero, scale);
        int margin = k.Outline + 2 + (int)MathF.Ceiling(MathF.Max(MathF.Abs(k.ShadowOffset.X), MathF.Abs(k.ShadowOffset.Y)));
        int left = (int)MathF.Floor(bounds.X) - margin, top = (int)MathF.Floor(bounds.Y) - margin;
        int width = (int)MathF.Ceiling(bounds.X2) + margin - left, height = (int)MathF.Ceiling(bounds.Y2) + margin - top;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            return null;
        }

        var picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        device.SetRenderTarget(picture);
        device.Clear(XnaColor.Transparent);
        var origin = new Vector2(-left, -top);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        TextPainter.DrawOutlinedLine(batch, run.Font, k.Text, origin, scale, k.Fill, k.Outline, k.OutlineColour, k.ShadowColour, k.ShadowOffset);
        batch.End();
        PicturesMade++;
        return new Entry(picture, origin, frame);
    }

    /// <summary>What makes a line look the way it does.</summary>
    public readonly record struct RunKey(string Text, object Font, float Scale, XnaColor Fill, int Outline, XnaColor OutlineColour, XnaColor ShadowColour, Vector2 ShadowOffset);

    /// <summary>A line to draw: its look, and the font that draws it.</summary>
    public readonly record struct Run(RunKey Key, SpriteFontBase Font);

    private record struct Entry(RenderTarget2D Picture, Vector2 Origin, long LastUsed);
}
