using Korvane.Desktop.Hosting;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws one frame of a client: the world through its main camera (sprites, world text and particles,
/// back to front as the engine's render queue sorts them), then the interface canvases on top.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    /// <summary>Half-height of the view when the scene has no camera, in world units (720 lines at 64 pixels a unit).</summary>
    public const float DefaultHalfHeight = 5.625f;

    /// <summary>Colour behind everything when the scene has no camera.</summary>
    public static readonly XnaColor Backdrop = new(12, 14, 24);

    private readonly GraphicsDevice device;
    private readonly SpriteBatch spriteBatch;
    private readonly FrameBatch batch;
    private readonly Primitives primitives;
    private readonly TextureCache textures;
    private readonly SheetDecoder decoder;
    private readonly SpritePainter sprites;
    private readonly TextPainter text;
    private readonly UiRenderer ui;
    private readonly FontLibrary fonts;
    private readonly DeveloperOverlay overlay;
    private readonly BackdropCache backdrop;
    private readonly GlyphRunCache glyphRuns;
    /// <summary>Fewest rows of the screen an opaque band of a sprite must have to be drawn apart (each band is a batch of its own).</summary>
    public const int FewestOpaqueRows = 48;

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<Camera2D> cameras = new();
    private RenderQueue? queue;
    private Camera2D? collectedFor;
    private EngineContext? drawing;

    /// <summary>
    /// Creates the renderer on <paramref name="device"/>; it owns <paramref name="fonts"/>. Sheets that
    /// <paramref name="decoder"/> has decoded beforehand are only uploaded when first drawn.
    /// </summary>
    public FrameRenderer(GraphicsDevice device, FontLibrary fonts, EngineLogger log, SheetDecoder? decoder = null)
    {
        this.device = device;
        this.fonts = fonts;
        spriteBatch = new SpriteBatch(device);
        batch = new FrameBatch(spriteBatch);
        primitives = new Primitives(device);
        this.decoder = decoder ?? new SheetDecoder(ContentPaths.Sprites);
        textures = new TextureCache(device, ContentPaths.Sprites, log, primitives, this.decoder);
        sprites = new SpritePainter(textures, primitives);
        glyphRuns = new GlyphRunCache(device, spriteBatch);
        text = new TextPainter(fonts, glyphRuns);
        var painter = new UiPainter(primitives, sprites, ThemeSprite);
        ui = new UiRenderer(batch, painter, text);
        Measurer = new FontTextMeasurer(text);
        overlay = new DeveloperOverlay(primitives, fonts);
        backdrop = new BackdropCache(device);
    }

    /// <summary>Whether the developer view (shapes offered by gameplay, collider bounds) is drawn over the world.</summary>
    public bool DeveloperView
    {
        get => overlay.Visible;
        set => overlay.Visible = value;
    }

    /// <summary>
    /// Takes the net graph's figures after a step of <paramref name="context"/>, while the developer view
    /// is on: every step, so the rates cover whole seconds even when frames go undrawn.
    /// </summary>
    public void FollowNetwork(EngineContext context)
    {
        if (overlay.Visible)
        {
            overlay.NetGraph.Update(context, context.Time.RealtimeSinceStartup);
        }
    }

    /// <summary>
    /// Whether the renderer takes its shortcuts that keep the pixels the same: a sprite's opaque band drawn
    /// without blending, pieces outside the view left out (on unless a run compares the long way).
    /// </summary>
    public bool Shortcuts
    {
        get => sprites.Cull;
        set => sprites.Cull = batch.Regroup = value;
    }

    /// <summary>Draws played earlier than written so far, next to an earlier draw of their texture (see <see cref="FrameBatch.Play"/>).</summary>
    public long Regrouped => batch.Regrouped;

    /// <summary>Sprites drawn with an opaque band apart so far.</summary>
    public long OpaqueBands { get; private set; }

    /// <summary>Sprite pieces left out so far because they lay outside the view.</summary>
    public long Culled => sprites.Culled;

    /// <summary>Measures interface text with the fonts it is drawn with (the host installs it in the interface system).</summary>
    public FontTextMeasurer Measurer { get; }

    /// <summary>Pictures the backdrop cache has made (each is a full-view render of the backmost sprite).</summary>
    public int BackdropPictures => backdrop.PicturesMade;

    /// <summary>Pictures of outlined lines of text made so far.</summary>
    public int TextPictures => glyphRuns.PicturesMade;

    /// <summary>The view the last frame was drawn through (for panning sounds and the like).</summary>
    public WorldView LastView { get; private set; }

    /// <summary>
    /// Starts decoding, on other threads, the sheets of the sprites the scene of <paramref name="context"/>
    /// shows now (its sprite renderers, the interface's images and panels, the theme's buttons), so the
    /// first frame that draws them only uploads them. The window does this before its first frame.
    /// </summary>
    public void Prefetch(EngineContext context)
    {
        drawing = context;
        foreach (string file in SheetDecoder.SheetsShown(context))
        {
            textures.Prefetch(file);
        }
    }

    /// <summary>Lets go of sheets decoded beforehand that no frame has drawn.</summary>
    public void ForgetPrefetched() => textures.ForgetDecoded();

    /// <summary>
    /// What the renderer keeps in pictures on the device, in megabytes of pixels: the sheets, the glyph
    /// atlases, the pictures of lines of text and of the backdrop (a software renderer keeps each in the
    /// process's memory).
    /// </summary>
    public string PictureMemory()
    {
        const double MB = 1048576.0;
        var (sheets, sheetBytes) = textures.Loaded;
        var (atlases, atlasBytes) = fonts.AtlasUse;
        return System.FormattableString.Invariant(
            $"{sheets} sheets {sheetBytes / MB:0.0} MB, {atlases} glyph atlases {atlasBytes / MB:0.0} MB, text pictures {glyphRuns.PictureBytes / MB:0.0} MB, backdrop pictures {backdrop.PictureBytes / MB:0.0} MB");
    }

    /// <summary>Frames drawn on the device.</summary>
    public long Played { get; private set; }

    /// <summary>Frames left undrawn because they were the same as the frame on the screen.</summary>
    public long Kept { get; private set; }

    /// <summary>
    /// Draws the current frame of <paramref name="session"/> at <paramref name="screen"/> pixels: each
    /// camera by depth into its viewport (a scene without one through a default view of the whole
    /// screen), then the developer view through the main camera, then the interface. The frame is
    /// written down first (see <see cref="FrameBatch"/>); when <paramref name="mayKeep"/> and it is the
    /// same as the frame drawn last, it is not drawn and false is returned: what is on the screen is it
    /// already, and the caller need not present it.
    /// </summary>
    public bool Draw(ClientSession session, Point screen, bool mayKeep = false)
    {
        var context = session.Context;
        drawing = context;
        batch.BeginFrame();
        int picturesBefore = glyphRuns.PicturesMade + backdrop.PicturesMade;

        // Pictures of lines of outlined text are made before anything of the frame is drawn.
        glyphRuns.BeginFrame();
        var full = new Viewport(0, 0, screen.X, screen.Y);
        device.Viewport = full;
        batch.Viewport = full;
        Camera2D.GetAll(context, cameras);
        cameras.RemoveAll(c => !c.IsActiveAndEnabled);
        if (cameras.Count == 0)
        {
            batch.Clear(Backdrop);
            LastView = new WorldView(System.Numerics.Vector2.Zero, DefaultHalfHeight, screen);
            DrawWorld(context, null, LastView, pictured: false);
        }
        else
        {
            // The first camera's backmost sprite may come from a picture, which is made (if it must be)
            // before anything is drawn on the screen.
            var main = Camera2D.MainOf(context) ?? cameras[0];
            bool pictured = PrepareBackdrop(context, cameras[0], ViewportOf(cameras[0]));
            batch.Viewport = full;
            batch.Clear(cameras[0].BackgroundColor.Straight());
            foreach (var camera in cameras)
            {
                var viewport = ViewportOf(camera);
                batch.Viewport = viewport;
                // Later cameras fill their own viewport (a transparent background draws over what is there).
                if (camera != cameras[0] && camera.BackgroundColor.A > 0)
                {
                    batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
                    primitives.Fill(batch, new Rectangle(0, 0, viewport.Width, viewport.Height), camera.BackgroundColor.Premultiplied());
                    batch.End();
                }

                var view = new WorldView(camera.Position, camera.OrthographicSize, new Point(viewport.Width, viewport.Height));
                DrawWorld(context, camera, view, camera == cameras[0] && pictured);
                if (camera == main)
                {
                    LastView = view;
                    overlay.Draw(batch, context, view);
                }
            }

            batch.Viewport = full;
        }

        if (cameras.Count == 0)
        {
            overlay.Draw(batch, context, LastView);
        }

        ui.Draw(context, screen);
        if (glyphRuns.PicturesMade + backdrop.PicturesMade != picturesBefore)
        {
            // A picture may have been remade into a render target an earlier frame drew from.
            batch.ContentChanged();
        }

        if (!mayKeep || !batch.SameAsPlayed())
        {
            Played++;
            batch.Play();
            return true;
        }

        Kept++;
        batch.BeginFrame();
        return false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        backdrop.Dispose();
        glyphRuns.Dispose();
        textures.Dispose();
        primitives.Dispose();
        fonts.Dispose();
        spriteBatch.Dispose();
    }

    /// <summary>A sprite of the theme (button faces and the like) from the catalogue of the client being drawn.</summary>
    private Sprite? ThemeSprite(string name)
    {
        var catalog = drawing is null ? AssetCatalog.Default : AssetCatalog.For(drawing);
        return catalog.TryGetSprite(name, out var sprite) ? sprite : null;
    }

    private static Viewport ViewportOf(Camera2D camera)
    {
        var (x, y, w, h) = camera.PixelRect;
        return new Viewport((int)x, (int)y, Math.Max(1, (int)w), Math.Max(1, (int)h));
    }

    /// <summary>
    /// Whether the backmost thing <paramref name="camera"/> sees is a single sprite piece that the
    /// backdrop cache has as a picture (made now if needed); see <see cref="BackdropCache"/>.
    /// </summary>
    private bool PrepareBackdrop(EngineContext context, Camera2D camera, Viewport viewport)
    {
        var items = Collect(context, camera);
        var view = new WorldView(camera.Position, camera.OrthographicSize, new Point(viewport.Width, viewport.Height));
        if (items.Length == 0 || items[0].Kind != RenderItemKind.Sprite || !sprites.TryLaySimple(items[0], items[0].Sprite!, view, out var piece))
        {
            return false;
        }

        return backdrop.Prepare(piece, camera.BackgroundColor.Straight(), viewport, spriteBatch);
    }

    private ReadOnlySpan<RenderItem> Collect(EngineContext context, Camera2D? camera)
    {
        if (queue is null || queue.Context != context)
        {
            queue = new RenderQueue(context);
        }

        queue.Collect(camera);
        collectedFor = camera;
        return queue.Items;
    }

    /// <summary>
    /// The sprites, world text and particles <paramref name="camera"/> sees (all of them without one), back
    /// to front; when <paramref name="pictured"/>, the backmost from the backdrop cache's picture.
    /// </summary>
    private void DrawWorld(EngineContext context, Camera2D? camera, in WorldView view, bool pictured)
    {
        // The first camera's queue was collected when its backdrop was looked at.
        var items = camera is not null && camera == collectedFor && queue?.Context == context ? queue.Items : Collect(context, camera);
        if (pictured)
        {
            backdrop.DrawPicture(batch);
            items = items[1..];
        }

        BeginWorld();
        foreach (ref readonly var item in items)
        {
            switch (item.Kind)
            {
                case RenderItemKind.Sprite when Shortcuts && sprites.TryOpaqueBand(item, item.Sprite!, view, FewestOpaqueRows, out int top, out int bottom):
                    DrawInBands(item, view, top, bottom);
                    break;
                case RenderItemKind.Sprite:
                    sprites.Draw(batch, item, item.Sprite!, view);
                    break;
                case RenderItemKind.Text:
                    DrawWorldText(item, view);
                    break;
                case RenderItemKind.Particles:
                    sprites.Draw(batch, item.Particles!, view);
                    break;
            }
        }

        batch.End();
        queue!.Clear();
        collectedFor = null;
    }

    private void BeginWorld(BlendState? blend = null, RasterizerState? rasterizer = null) =>
        batch.Begin(SpriteSortMode.Deferred, blend ?? BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer ?? RasterizerState.CullNone);

    /// <summary>
    /// Draws a sprite whose rows <paramref name="top"/> to <paramref name="bottom"/> of the viewport come
    /// out opaque (see <see cref="SpritePainter.TryOpaqueBand"/>) in three batches cut apart by the scissor:
    /// blended above and below the band, and without blending inside it. Every batch makes the same draws,
    /// so each pixel is shaded once, from the same texture coordinates, and the screen gets the pixels
    /// blending would give it. A software renderer fills an unblended pixel for less, and drops what was
    /// drawn under a tile that an unblended draw covers whole (the sky under a parallax layer's ground).
    /// </summary>
    private void DrawInBands(in RenderItem item, in WorldView view, int top, int bottom)
    {
        var viewport = batch.Viewport;
        OpaqueBands++;
        batch.End();
        Band(item, view, viewport, 0, top, BlendState.AlphaBlend);
        Band(item, view, viewport, top, bottom, BlendState.Opaque);
        Band(item, view, viewport, bottom, viewport.Height, BlendState.AlphaBlend);
        batch.Scissor(viewport.Bounds);
        BeginWorld();
    }

    private void Band(in RenderItem item, in WorldView view, Viewport viewport, int from, int to, BlendState blend)
    {
        if (to <= from)
        {
            return;
        }

        // The scissor rectangle is in the target's pixels, not the viewport's.
        batch.Scissor(new Rectangle(viewport.X, viewport.Y + from, viewport.Width, to - from));
        BeginWorld(blend, Scissored);
        sprites.Rows = (from, to);
        sprites.Draw(batch, item, item.Sprite!, view);
        sprites.Rows = (int.MinValue, int.MaxValue);
        batch.End();
    }

    /// <summary>World text: its size in world units, anchored at its object's position by its alignment.</summary>
    private void DrawWorldText(in RenderItem item, in WorldView view)
    {
        var renderer = item.Text!;
        var style = renderer.Style;
        float pixels = style.FontSize * view.PixelsPerUnit * MathF.Abs(item.Scale.Y);
        var at = view.ToScreen(item.Position);
        var box = new Rectangle((int)at.X, (int)at.Y, 0, 0);
        text.Draw(batch, renderer.Parsed, style, pixels, box, view.PixelsPerUnit, yUp: true, renderer.Color);
    }
}
