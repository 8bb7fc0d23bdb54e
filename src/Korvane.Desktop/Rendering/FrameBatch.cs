using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// What a frame draws on the screen, written down before any of it reaches the device: viewports,
/// scissor rectangles, clears, sprite batches and their draws, in order. At the end of the frame the
/// list is compared with the last one the device was given; when it is the same (and no texture it uses
/// has been redrawn since), the frame would put exactly the same pixels on the screen, and it can be
/// left undrawn. Otherwise it is played into the sprite batch as the drawing code made it, call for call.
/// </summary>
/// <remarks>
/// Textures are compared by reference, so code that draws new content into a texture the list may use
/// (a picture remade into the same render target) says so with <see cref="ContentChanged"/>. Pictures
/// drawn into render targets of their own (the backdrop, lines of text) use the sprite batch directly,
/// at once: they are made before the frame's screen draws are played, which read them.
/// </remarks>
public sealed class FrameBatch : IFontStashRenderer
{
    private readonly SpriteBatch batch;
    private Command[] commands = new Command[256];
    private Command[] played = new Command[256];
    private int count;
    private int playedCount = -1;
    private bool contentChanged = true;
    private Viewport viewport;

    /// <summary>Writes frames for <paramref name="batch"/>, which plays them.</summary>
    public FrameBatch(SpriteBatch batch)
    {
        this.batch = batch ?? throw new ArgumentNullException(nameof(batch));
        GraphicsDevice = batch.GraphicsDevice;
    }

    /// <summary>The device the frame is played on.</summary>
    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Commands written in the frame so far.</summary>
    public int Count => count;

    /// <summary>The viewport the next commands draw into (set on the device when the frame is played).</summary>
    public Viewport Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            Add(new Command { Op = Op.Viewport, Viewport = value });
        }
    }

    /// <summary>Sets the scissor rectangle for the commands that follow.</summary>
    public void Scissor(Rectangle rect) => Add(new Command { Op = Op.Scissor, Destination = rect });

    /// <summary>Clears the current viewport's target to <paramref name="colour"/>.</summary>
    public void Clear(XnaColor colour) => Add(new Command { Op = Op.Clear, Colour = colour });

    /// <summary>Begins a sprite batch, as <see cref="SpriteBatch.Begin"/> does.</summary>
    public void Begin(SpriteSortMode sort = SpriteSortMode.Deferred, BlendState? blend = null, SamplerState? sampler = null,
        DepthStencilState? depth = null, RasterizerState? rasterizer = null) =>
        Add(new Command { Op = Op.Begin, Sort = sort, Blend = blend, Sampler = sampler, DepthStencil = depth, Rasterizer = rasterizer });

    /// <summary>Ends the sprite batch begun last.</summary>
    public void End() => Add(new Command { Op = Op.End });

    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="destination"/>.</summary>
    public void Draw(Texture2D texture, Rectangle destination, XnaColor colour) =>
        Add(new Command { Op = Op.DrawRectangle, Texture = texture, Destination = destination, Colour = colour });

    /// <summary>Draws <paramref name="source"/> of <paramref name="texture"/> (all of it when null) stretched over <paramref name="destination"/>.</summary>
    public void Draw(Texture2D texture, Rectangle destination, Rectangle? source, XnaColor colour) =>
        Add(new Command
        {
            Op = Op.DrawRectangle, Texture = texture, Destination = destination, HasSource = source.HasValue,
            Source = source.GetValueOrDefault(), Colour = colour,
        });

    /// <summary>Draws <paramref name="texture"/> unscaled with its top left at <paramref name="position"/>.</summary>
    public void Draw(Texture2D texture, Vector2 position, XnaColor colour) =>
        Add(new Command { Op = Op.DrawAt, Texture = texture, Position = position, Colour = colour, Scale = Vector2.One });

    /// <summary>Draws <paramref name="source"/> of <paramref name="texture"/> placed, turned and scaled as the sprite batch's fullest draw.</summary>
    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, XnaColor colour, float rotation, Vector2 origin,
        Vector2 scale, SpriteEffects effects, float layerDepth) =>
        Add(new Command
        {
            Op = Op.DrawAt, Texture = texture, Position = position, HasSource = source.HasValue, Source = source.GetValueOrDefault(),
            Colour = colour, Rotation = rotation, Origin = origin, Scale = scale, Effects = effects, Depth = layerDepth,
        });

    /// <summary>A glyph of the font library: drawn as its own sprite-batch renderer draws it.</summary>
    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, XnaColor color, float rotation, Vector2 scale, float depth) =>
        Draw(texture, pos, src, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);

    /// <summary>
    /// Says that a texture the frames may use has new content (a picture redrawn into a render target
    /// it had before): the next frame is played even if its commands are the same as the last.
    /// </summary>
    public void ContentChanged() => contentChanged = true;

    /// <summary>Starts writing a new frame.</summary>
    public void BeginFrame()
    {
        Array.Clear(commands, 0, count);
        count = 0;
    }

    /// <summary>Whether the frame written since <see cref="BeginFrame"/> is the last frame played, command for command, with no texture content changed since.</summary>
    public bool SameAsPlayed()
    {
        if (contentChanged || count != playedCount)
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            if (!commands[i].SameAs(played[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether draws of a batch are played grouped by texture where that cannot change a pixel (see
    /// <see cref="Play"/>); on unless a run compares the long way.
    /// </summary>
    public bool Regroup { get; set; } = true;

    /// <summary>Draws played earlier than written so far, to join an earlier draw of the same texture.</summary>
    public long Regrouped { get; private set; }

    /// <summary>
    /// Plays the frame written since <see cref="BeginFrame"/> on the device and keeps it as the last played.
    /// Within a batch, a draw is played next to an earlier draw of the same texture when nothing drawn in
    /// between overlaps it: only draws that cover the same pixels must keep their order for the picture to
    /// be the same, and the batch then makes one device draw where it made several (interface panels and
    /// their labels, characters of one sheet).
    /// </summary>
    public void Play()
    {
        var device = GraphicsDevice;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Op == Op.Begin && Regroup && c.Sort == SpriteSortMode.Deferred)
            {
                batch.Begin(c.Sort, c.Blend, c.Sampler, c.DepthStencil, c.Rasterizer);
                i = PlayRegrouped(i + 1) - 1;
                continue;
            }

            switch (c.Op)
            {
                case Op.Viewport:
                    device.Viewport = c.Viewport;
                    break;
                case Op.Scissor:
                    device.ScissorRectangle = c.Destination;
                    break;
                case Op.Clear:
                    device.Clear(c.Colour);
                    break;
                case Op.Begin:
                    batch.Begin(c.Sort, c.Blend, c.Sampler, c.DepthStencil, c.Rasterizer);
                    break;
                case Op.End:
                    batch.End();
                    break;
                case Op.DrawRectangle:
                    batch.Draw(c.Texture!, c.Destination, c.HasSource ? c.Source : null, c.Colour);
                    break;
                case Op.DrawAt:
                    batch.Draw(c.Texture!, c.Position, c.HasSource ? c.Source : null, c.Colour, c.Rotation, c.Origin, c.Scale, c.Effects, c.Depth);
                    break;
            }
        }

        int before = Math.Max(0, playedCount);
        (played, commands) = (commands, played);
        playedCount = count;
        Array.Clear(commands, 0, before);
        count = 0;
        contentChanged = false;
    }

    /// <summary>
    /// Plays the draws from <paramref name="first"/> up to the next command that is not a draw, grouped by
    /// texture: each draw joins the latest group of its texture unless a draw of a group after that one
    /// overlaps it, else it starts a group of its own; groups are then played in order, each in the order
    /// its draws were written. Returns the index of the command after the draws.
    /// </summary>
    private int PlayRegrouped(int first)
    {
        int end = first;
        while (end < count && commands[end].Op is Op.DrawAt or Op.DrawRectangle)
        {
            end++;
        }

        int n = end - first;
        if (bounds.Length < n)
        {
            bounds = new Box[Math.Max(n, bounds.Length * 2)];
            next = new int[bounds.Length];
            groups = new Group[bounds.Length];
        }

        int groupCount = 0;
        for (int k = 0; k < n; k++)
        {
            ref readonly var c = ref commands[first + k];
            var box = BoxOf(c);
            bounds[k] = box;
            next[k] = -1;
            int target = -1;
            for (int g = groupCount - 1; g >= 0; g--)
            {
                if (ReferenceEquals(groups[g].Texture, c.Texture))
                {
                    target = g;
                    break;
                }

                if (Overlaps(g, box))
                {
                    break;
                }
            }

            if (target < 0)
            {
                groups[groupCount++] = new Group { Texture = c.Texture, First = k, Last = k, Box = box };
                continue;
            }

            ref var group = ref groups[target];
            if (target != groupCount - 1)
            {
                Regrouped++;
            }

            next[group.Last] = k;
            group.Last = k;
            group.Box = group.Box.Union(box);
        }

        for (int g = 0; g < groupCount; g++)
        {
            for (int k = groups[g].First; k >= 0; k = next[k])
            {
                PlayDraw(commands[first + k]);
            }

            groups[g].Texture = null;
        }

        return end;
    }

    /// <summary>Whether a draw of group <paramref name="g"/> covers any pixel <paramref name="box"/> covers.</summary>
    private bool Overlaps(int g, in Box box)
    {
        if (!groups[g].Box.Overlaps(box))
        {
            return false;
        }

        for (int k = groups[g].First; k >= 0; k = next[k])
        {
            if (bounds[k].Overlaps(box))
            {
                return true;
            }
        }

        return false;
    }

    private void PlayDraw(in Command c)
    {
        if (c.Op == Op.DrawRectangle)
        {
            batch.Draw(c.Texture!, c.Destination, c.HasSource ? c.Source : null, c.Colour);
        }
        else
        {
            batch.Draw(c.Texture!, c.Position, c.HasSource ? c.Source : null, c.Colour, c.Rotation, c.Origin, c.Scale, c.Effects, c.Depth);
        }
    }

    /// <summary>The screen bounds of what a draw can cover, a pixel wider on every side.</summary>
    private static Box BoxOf(in Command c)
    {
        if (c.Op == Op.DrawRectangle)
        {
            return new Box(c.Destination.Left - 1, c.Destination.Top - 1, c.Destination.Right + 1, c.Destination.Bottom + 1);
        }

        float w = (c.HasSource ? c.Source.Width : c.Texture!.Width) * c.Scale.X, h = (c.HasSource ? c.Source.Height : c.Texture!.Height) * c.Scale.Y;
        var (left, top, right, bottom) = DrawBounds.Of(c.Position, w, h, c.Origin * c.Scale, c.Rotation);
        return new Box(left - 1f, top - 1f, right + 1f, bottom + 1f);
    }

    /// <summary>Screen bounds: left, top, right, bottom.</summary>
    private readonly record struct Box(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(in Box other) => Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

        public Box Union(in Box other) => new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));
    }

    private struct Group
    {
        public Texture2D? Texture;
        public int First;
        public int Last;
        public Box Box;
    }

    private Box[] bounds = new Box[256];
    private int[] next = new int[256];
    private Group[] groups = new Group[256];

    /// <summary>Forgets the last frame played: the next frame is played whatever it holds (the screen may have been drawn by something else).</summary>
    public void Forget()
    {
        playedCount = -1;
        contentChanged = true;
    }

    private void Add(in Command command)
    {
        if (count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[count++] = command;
    }

    private enum Op : byte
    {
        Viewport,
        Scissor,
        Clear,
        Begin,
        End,
        DrawRectangle,
        DrawAt,
    }

    private struct Command
    {
        public Op Op;
        public bool HasSource;
        public SpriteSortMode Sort;
        public SpriteEffects Effects;
        public Texture2D? Texture;
        public BlendState? Blend;
        public SamplerState? Sampler;
        public DepthStencilState? DepthStencil;
        public RasterizerState? Rasterizer;
        public Rectangle Destination;
        public Rectangle Source;
        public Vector2 Position;
        public Vector2 Origin;
        public Vector2 Scale;
        public XnaColor Colour;
        public float Rotation;
        public float Depth;
        public Viewport Viewport;

        /// <summary>The same command: the same values, the same textures and states (by reference). Floats compare by their bits.</summary>
        public readonly bool SameAs(in Command other) =>
            Op == other.Op && HasSource == other.HasSource && Sort == other.Sort && Effects == other.Effects &&
            ReferenceEquals(Texture, other.Texture) && ReferenceEquals(Blend, other.Blend) && ReferenceEquals(Sampler, other.Sampler) &&
            ReferenceEquals(DepthStencil, other.DepthStencil) && ReferenceEquals(Rasterizer, other.Rasterizer) &&
            Destination == other.Destination && Source == other.Source && Colour == other.Colour &&
            Bits(Position.X) == Bits(other.Position.X) && Bits(Position.Y) == Bits(other.Position.Y) &&
            Bits(Origin.X) == Bits(other.Origin.X) && Bits(Origin.Y) == Bits(other.Origin.Y) &&
            Bits(Scale.X) == Bits(other.Scale.X) && Bits(Scale.Y) == Bits(other.Scale.Y) &&
            Bits(Rotation) == Bits(other.Rotation) && Bits(Depth) == Bits(other.Depth) &&
            Viewport.Bounds == other.Viewport.Bounds && Bits(Viewport.MinDepth) == Bits(other.Viewport.MinDepth) &&
            Bits(Viewport.MaxDepth) == Bits(other.Viewport.MaxDepth);

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }
}
