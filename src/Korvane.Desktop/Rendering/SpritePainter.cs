using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the world's sprites and particles through a <see cref="WorldView"/>. A sprite is laid out in
/// its object's space (world units, y up, the object's origin at the sprite's pivot) as one piece
/// (simple), nine pieces (sliced: corners kept, edges and middle stretched to the renderer's size) or a
/// grid of whole and cut tiles (tiled); every piece is then placed by the object's position, rotation,
/// scale and flips, so all modes turn and mirror about the same point.
/// </summary>
/// <remarks>
/// What cannot change the screen is not drawn: a piece whose tint is fully transparent, and the fully
/// transparent margins of a simple or tiled sprite (see <see cref="TextureCache.VisiblePart"/>).
/// </remarks>
public sealed class SpritePainter
{
    private readonly TextureCache textures;
    private readonly Texture2D pixel;
    private readonly Texture2D disc;
    private readonly List<(Rectangle Source, RectangleF Area)> pieces = new();

    /// <summary>Creates a painter drawing sheets from <paramref name="textures"/>.</summary>
    public SpritePainter(TextureCache textures, Primitives primitives)
    {
        this.textures = textures;
        pixel = primitives.Pixel;
        disc = primitives.Disc;
    }

    /// <summary>The sheet of <paramref name="sprite"/>, or null for a placeholder or a sheet that failed to load.</summary>
    public Texture2D? TextureOf(Sprite sprite) =>
        sprite.IsPlaceholder ? null : textures.Get(sprite.SheetPath ?? sprite.SheetFile!);

    /// <summary>Draws the sprite of <paramref name="renderer"/> as <paramref name="item"/> places it.</summary>
    public void Draw(FrameBatch batch, in RenderItem item, SpriteRenderer renderer, in WorldView view)
    {
        var sprite = renderer.Sprite;
        if (sprite is null)
        {
            return;
        }

        var place = new Placement(item.Position, item.Rotation, item.Scale, renderer.FlipX, renderer.FlipY);
        var tint = renderer.Color.Premultiplied();
        var texture = TextureOf(sprite);
        var size = renderer.DrawnSize;
        var pivot = sprite.Pivot;
        var src = ToRectangle(sprite.Source);

        if (texture is null)
        {
            // A sprite the manifest does not have (or whose sheet is missing): a solid block of its size,
            // so the object is still seen where it is.
            Piece(batch, pixel, pixel.Bounds, new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), place, tint, view);
            return;
        }

        float left = -pivot.X * size.X;
        float bottom = -pivot.Y * size.Y;
        switch (renderer.DrawMode)
        {
            case SpriteDrawMode.Sliced when sprite.Slice is { } slice:
                Sliced(batch, texture, src, slice, sprite.PixelsPerUnit, new RectangleF(left, bottom, size.X, size.Y), place, tint, view);
                break;
            case SpriteDrawMode.Tiled:
                Tiled(batch, texture, src, sprite.WorldSize, new RectangleF(left, bottom, size.X, size.Y), place, tint, view);
                break;
            default:
                VisiblePiece(batch, texture, src, new RectangleF(left, bottom, size.X, size.Y), place, tint, view);
                break;
        }
    }

    /// <summary>Draws the live particles of <paramref name="emitter"/> (positions are in the world).</summary>
    public void Draw(FrameBatch batch, ParticleEmitter emitter, in WorldView view)
    {
        var sprite = emitter.Sprite;
        var texture = sprite is null ? disc : TextureOf(sprite) ?? disc;
        var src = sprite is not null && texture != disc ? ToRectangle(sprite.Source) : disc.Bounds;
        foreach (ref readonly var p in emitter.Particles)
        {
            if (p.Size <= 0 || p.Color.A <= 0)
            {
                continue;
            }

            var place = new Placement(p.Position, p.Rotation, System.Numerics.Vector2.One, false, false);
            Piece(batch, texture, src, new RectangleF(-p.Size / 2, -p.Size / 2, p.Size, p.Size), place, p.Color.Premultiplied(), view);
        }
    }

    /// <summary>
    /// The rows of the view (from its top, end excluded) that pieces are drawn for: a piece that lies
    /// wholly above or below them, or wholly beside the view, is left out, since it could not change a
    /// pixel. The whole view unless a part of it is being drawn (a band cut by the scissor).
    /// </summary>
    public (int Top, int Bottom) Rows { get; set; } = (int.MinValue, int.MaxValue);

    /// <summary>Whether pieces outside the view are left out (on unless a run compares the long way).</summary>
    public bool Cull { get; set; } = true;

    /// <summary>Pieces left out because they lay outside the view (for the frame log and tests).</summary>
    public long Culled { get; private set; }

    /// <summary>Draws <paramref name="src"/> of <paramref name="texture"/> over <paramref name="local"/> (world units from the object's origin), unless it lies outside the view.</summary>
    public void Piece(FrameBatch batch, Texture2D texture, Rectangle src, RectangleF local, in Placement place, XnaColor tint, in WorldView view)
    {
        if (!Lay(texture, src, local, place, tint, view, out var draw))
        {
            return;
        }

        if (Cull && Outside(draw, view.Screen, Rows))
        {
            Culled++;
            return;
        }

        draw.Draw(batch);
    }

    /// <summary>
    /// Whether the piece <paramref name="draw"/> lies wholly outside a view of <paramref name="screen"/>
    /// pixels, or wholly above or below its <paramref name="rows"/>: its corners' bounds, a pixel wider
    /// on every side, miss them.
    /// </summary>
    public static bool Outside(in PieceDraw draw, Point screen, (int Top, int Bottom) rows)
    {
        float w = draw.Source.Width * draw.Scale.X, h = draw.Source.Height * draw.Scale.Y;
        var (left, top, right, bottom) = DrawBounds.Of(draw.Position, w, h, draw.Origin * draw.Scale, draw.Rotation);
        return right < -1f || left > screen.X + 1f || bottom < Math.Max(0, rows.Top) - 1f || top > Math.Min(screen.Y, rows.Bottom) + 1f;
    }

    /// <summary>
    /// The one batch draw a simple sprite makes (see <see cref="Draw(FrameBatch, in RenderItem, SpriteRenderer, in WorldView)"/>),
    /// or false when it makes none or is not a single piece (sliced, tiled, a placeholder).
    /// </summary>
    public bool TryLaySimple(in RenderItem item, SpriteRenderer renderer, in WorldView view, out PieceDraw draw)
    {
        draw = default;
        var sprite = renderer.Sprite;
        if (sprite is null || renderer.DrawMode is SpriteDrawMode.Sliced or SpriteDrawMode.Tiled || TextureOf(sprite) is not { } texture)
        {
            return false;
        }

        var size = renderer.DrawnSize;
        var local = new RectangleF(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, size.X, size.Y);
        var src = ToRectangle(sprite.Source);
        if (!Visible(texture, ref src, ref local))
        {
            return false;
        }

        var place = new Placement(item.Position, item.Rotation, item.Scale, renderer.FlipX, renderer.FlipY);
        return Lay(texture, src, local, place, renderer.Color.Premultiplied(), view, out draw);
    }

    /// <summary>
    /// The rows of the viewport (from its top, end excluded) in which every pixel that the sprite of
    /// <paramref name="renderer"/> covers comes out opaque, so that drawing them without blending puts the
    /// same pixels on the screen as blending them: a simple sprite, or a tiled one of a single row of
    /// tiles, upright and unmirrored, of an opaque tint, whose sheet has a band of fully opaque rows (a
    /// parallax layer's ground). A pixel of margin is left at either edge. False when there is no such
    /// band of at least <paramref name="fewestRows"/> rows on the screen, across at least half its width.
    /// </summary>
    public bool TryOpaqueBand(in RenderItem item, SpriteRenderer renderer, in WorldView view, int fewestRows, out int top, out int bottom)
    {
        top = bottom = 0;
        var sprite = renderer.Sprite;
        var size = renderer.DrawnSize;
        bool oneRow = renderer.DrawMode == SpriteDrawMode.Tiled && sprite is not null && MathF.Abs(size.Y - sprite.WorldSize.Y) <= 1e-4f * MathF.Max(1f, size.Y);
        if (sprite is null || !(renderer.DrawMode == SpriteDrawMode.Simple || oneRow) || item.Rotation != 0f ||
            item.Scale.Y <= 0f || renderer.FlipY || renderer.Color.A < 1f || TextureOf(sprite) is not { } texture)
        {
            return false;
        }

        var src = ToRectangle(sprite.Source);
        var (first, count) = textures.OpaqueRows(texture, src);
        if (count <= 0 || src.Height <= 0)
        {
            return false;
        }

        // Sheet rows run down from the source's top; the sprite's local y runs up from its bottom.
        var at = item.Position;
        float localBottom = -sprite.Pivot.Y * size.Y, scaleY = item.Scale.Y;
        float RowY(int row) => at.Y + ((localBottom + (size.Y * (src.Bottom - row) / src.Height)) * scaleY);
        float high = view.ToScreen(new System.Numerics.Vector2(at.X, RowY(first))).Y;
        float low = view.ToScreen(new System.Numerics.Vector2(at.X, RowY(first + count))).Y;
        top = Math.Max(0, (int)MathF.Ceiling(high) + 1);
        bottom = Math.Min(view.Screen.Y, (int)MathF.Floor(low) - 1);

        // Only worth its two extra batches across at least half the view.
        float left = view.ToScreen(new System.Numerics.Vector2(at.X + (-sprite.Pivot.X * size.X * item.Scale.X), at.Y)).X;
        float right = left + (size.X * MathF.Abs(item.Scale.X) * view.PixelsPerUnit);
        float across = MathF.Min(right, view.Screen.X) - MathF.Max(Math.Min(left, right), 0f);
        return bottom - top >= fewestRows && across * 2 >= view.Screen.X;
    }

    /// <summary>Works out the batch draw of one piece; false when it would draw nothing.</summary>
    private static bool Lay(Texture2D texture, Rectangle src, RectangleF local, in Placement place, XnaColor tint, in WorldView view, out PieceDraw draw)
    {
        draw = default;
        if (src.Width <= 0 || src.Height <= 0 || local.Width <= 0 || local.Height <= 0 || tint.PackedValue == 0)
        {
            return false;
        }

        float x0 = local.X, x1 = local.X + local.Width, y0 = local.Y, y1 = local.Y + local.Height;
        if (place.MirrorX)
        {
            (x0, x1) = (-x1, -x0);
        }

        if (place.MirrorY)
        {
            (y0, y1) = (-y1, -y0);
        }

        var scale = place.AbsoluteScale;
        if (scale.X == 0 || scale.Y == 0)
        {
            return false;
        }

        // The object's origin expressed in the piece's source pixels (from its top-left, y down): the
        // batch turns and scales about it, so every piece turns about the object.
        var origin = new Vector2(-x0 / (x1 - x0) * src.Width, y1 / (y1 - y0) * src.Height);
        var pixels = new Vector2((x1 - x0) * view.PixelsPerUnit * scale.X / src.Width, (y1 - y0) * view.PixelsPerUnit * scale.Y / src.Height);
        var effects = (place.MirrorX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) |
                      (place.MirrorY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        draw = new PieceDraw(texture, view.ToScreen(place.Position), src, tint, -MathHelper.ToRadians(place.Rotation), origin, pixels, effects);
        return true;
    }

    /// <summary>
    /// Draws <paramref name="src"/> over <paramref name="local"/> as <see cref="Piece"/> does, cut to the
    /// part of it that can show when that leaves out a good share of it (a quarter or more), and not at
    /// all when nothing of it shows.
    /// </summary>
    private void VisiblePiece(FrameBatch batch, Texture2D texture, Rectangle src, RectangleF local, in Placement place, XnaColor tint, in WorldView view)
    {
        if (Visible(texture, ref src, ref local))
        {
            Piece(batch, texture, src, local, place, tint, view);
        }
    }

    /// <summary>Cuts <paramref name="src"/> and <paramref name="local"/> to the part that can show (see <see cref="VisiblePiece"/>); false when none can.</summary>
    private bool Visible(Texture2D texture, ref Rectangle src, ref RectangleF local)
    {
        if (src.Width <= 0 || src.Height <= 0)
        {
            return false;
        }

        var part = textures.VisiblePart(texture, src);
        if (part.Width <= 0 || part.Height <= 0)
        {
            return false;
        }

        if ((long)part.Width * part.Height * 4 <= (long)src.Width * src.Height * 3)
        {
            // The same mapping of sheet pixels to world units, on the smaller rectangle (sheet y runs down, world y up).
            float kx = local.Width / src.Width, ky = local.Height / src.Height;
            local = new RectangleF(local.X + ((part.X - src.X) * kx), local.Y + ((src.Bottom - part.Bottom) * ky), part.Width * kx, part.Height * ky);
            src = part;
        }

        return true;
    }

    private void Sliced(FrameBatch batch, Texture2D texture, Rectangle src, SliceBorder slice, float ppu, RectangleF area, in Placement place, XnaColor tint, in WorldView view)
    {
        SpriteLayout.Sliced(src, slice, ppu, area, pieces);
        foreach (var (piece, where) in pieces)
        {
            Piece(batch, texture, piece, where, place, tint, view);
        }
    }

    private void Tiled(FrameBatch batch, Texture2D texture, Rectangle src, System.Numerics.Vector2 tile, RectangleF area, in Placement place, XnaColor tint, in WorldView view)
    {
        SpriteLayout.Tiled(src, tile, area, pieces);
        foreach (var (piece, where) in pieces)
        {
            VisiblePiece(batch, texture, piece, where, place, tint, view);
        }
    }

    private static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Where an object is: position, rotation (degrees, counter-clockwise), scale and flips.</summary>
    public readonly record struct Placement(System.Numerics.Vector2 Position, float Rotation, System.Numerics.Vector2 Scale, bool FlipX, bool FlipY)
    {
        /// <summary>Mirrored left-right: by a flip or by a negative x scale, not both.</summary>
        public bool MirrorX => FlipX ^ (Scale.X < 0);

        /// <summary>Mirrored top-bottom.</summary>
        public bool MirrorY => FlipY ^ (Scale.Y < 0);

        /// <summary>The scale without its signs.</summary>
        public System.Numerics.Vector2 AbsoluteScale => new(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
    }
}

/// <summary>One draw of a sprite batch: everything <see cref="SpriteBatch.Draw(Texture2D, Vector2, Rectangle?, XnaColor, float, Vector2, Vector2, SpriteEffects, float)"/> is given.</summary>
public readonly record struct PieceDraw(Texture2D Texture, Vector2 Position, Rectangle Source, XnaColor Tint, float Rotation, Vector2 Origin, Vector2 Scale, SpriteEffects Effects)
{
    /// <summary>Makes the draw on a sprite batch directly (a picture being made).</summary>
    public void Draw(SpriteBatch batch) => batch.Draw(Texture, Position, Source, Tint, Rotation, Origin, Scale, Effects, 0f);

    /// <summary>Makes the draw in a frame.</summary>
    public void Draw(FrameBatch batch) => batch.Draw(Texture, Position, Source, Tint, Rotation, Origin, Scale, Effects, 0f);
}

/// <summary>A rectangle in world units: left, bottom, width, height (y up).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);
