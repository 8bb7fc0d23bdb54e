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
/// its picture, placed on whole pixels as the line itself is, until it goes unused for a while. The
/// pictures share a few large pages (render targets), so that lines drawn one after the other copy from
/// the same texture and the batch can draw them together.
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

    /// <summary>Side of a page of pictures, in pixels (a power of two, so a picture's texels are found exactly).</summary>
    public const int PageSize = 1024;

    /// <summary>Most pages kept; when all are full the page filled longest ago is emptied for new pictures.</summary>
    public const int MaxPages = 4;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Dictionary<RunKey, Entry> pictures = new();
    private readonly List<Page> pages = new();
    private int filling = -1;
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

    /// <summary>Bytes of the pages of pictures kept now (four a pixel), for the start's memory line.</summary>
    public long PictureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var page in pages)
            {
                bytes += 4L * page.Target.Width * page.Target.Height;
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
            into.Draw(pages[entry.Page].Target, at - entry.Origin, entry.Area, XnaColor.White, 0f, Vector2.Zero, Vector2.One, SpriteEffects.None, 0f);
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
            pictures.Remove(key);
        }

        stale.Clear();
    }

    /// <summary>Pages of pictures made so far.</summary>
    public int Pages => pages.Count;

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var page in pages)
        {
            page.Target.Dispose();
        }

        pages.Clear();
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

        if (width > PageSize || height > PageSize)
        {
            return null;
        }

        var (page, area) = Place(width, height);
        device.SetRenderTarget(pages[page].Target);
        var origin = new Vector2(-left, -top);

        // Drawn into its own part of the page, which is transparent: the same glyph draws, moved by whole pixels.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        TextPainter.DrawOutlinedLine(batch, run.Font, k.Text, origin + new Vector2(area.X, area.Y), scale, k.Fill, k.Outline, k.OutlineColour, k.ShadowColour, k.ShadowOffset);
        batch.End();
        PicturesMade++;
        return new Entry(page, area, origin, frame);
    }

    /// <summary>
    /// A part of <paramref name="width"/> x <paramref name="height"/> pixels of a page nothing has been
    /// drawn into since it was last cleared: on the page being filled, in rows of pictures, else on a new
    /// page, else on the page filled longest ago, emptied (its pictures forgotten) and cleared.
    /// </summary>
    private (int Page, Rectangle Area) Place(int width, int height)
    {
        if (filling >= 0 && pages[filling].TryFit(width, height, out var area))
        {
            return (filling, area);
        }

        if (pages.Count < MaxPages)
        {
            var target = new RenderTarget2D(device, PageSize, PageSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(target);
            device.Clear(XnaColor.Transparent);
            pages.Add(new Page(target));
            filling = pages.Count - 1;
        }
        else
        {
            filling = (filling + 1) % pages.Count;
            foreach (var (key, entry) in pictures)
            {
                if (entry.Page == filling)
                {
                    stale.Add(key);
                }
            }

            foreach (var key in stale)
            {
                pictures.Remove(key);
            }

            stale.Clear();
            pages[filling].Empty();
            device.SetRenderTarget(pages[filling].Target);
            device.Clear(XnaColor.Transparent);
        }

        pages[filling].TryFit(width, height, out area);
        return (filling, area);
    }

    /// <summary>What makes a line look the way it does.</summary>
    public readonly record struct RunKey(string Text, object Font, float Scale, XnaColor Fill, int Outline, XnaColor OutlineColour, XnaColor ShadowColour, Vector2 ShadowOffset);

    /// <summary>A line to draw: its look, and the font that draws it.</summary>
    public readonly record struct Run(RunKey Key, SpriteFontBase Font);

    private record struct Entry(int Page, Rectangle Area, Vector2 Origin, long LastUsed);

    /// <summary>A render target pictures are drawn into side by side, in rows, each a pixel apart.</summary>
    private sealed class Page(RenderTarget2D target)
    {
        private int x;
        private int y;
        private int rowHeight;

        public RenderTarget2D Target { get; } = target;

        public bool TryFit(int width, int height, out Rectangle area)
        {
            if (x + width > PageSize)
            {
                (x, y, rowHeight) = (0, y + rowHeight + 1, 0);
            }

            if (y + height > PageSize)
            {
                area = Rectangle.Empty;
                return false;
            }

            area = new Rectangle(x, y, width, height);
            x += width + 1;
            rowHeight = Math.Max(rowHeight, height);
            return true;
        }

        public void Empty() => (x, y, rowHeight) = (0, 0, 0);
    }
}
