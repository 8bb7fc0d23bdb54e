using Korvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Sprite sheets as GPU textures, each PNG loaded once on first use with its alpha premultiplied (the
/// blend state every batch uses). Sheets named <c>builtin:…</c> are textures the host generates (see
/// <see cref="Builtin"/>). A sheet that cannot be read is logged once and drawn as nothing.
/// </summary>
/// <remarks>
/// Each loaded sheet also keeps its alpha channel, so <see cref="VisiblePart"/> can tell which part of a
/// sprite has any pixel that shows: the renderer draws only that part of a sprite that is mostly
/// transparent (the parallax layers are half empty sky), which a software renderer would otherwise
/// shade pixel by pixel to no effect.
/// </remarks>
public sealed class TextureCache : IDisposable
{
    /// <summary>Prefix of sheets the host generates instead of loading.</summary>
    public const string BuiltinPrefix = "builtin:";

    /// <summary>A white disc (128 px), for round things that have no sprite of their own.</summary>
    public const string BuiltinDisc = BuiltinPrefix + "disc";

    /// <summary>A white pixel, for solid rectangles.</summary>
    public const string BuiltinWhite = BuiltinPrefix + "white";

    private readonly GraphicsDevice device;
    private readonly string folder;
    private readonly EngineLogger log;
    private readonly Primitives primitives;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture2D, SheetAlpha> alphas = new(ReferenceEqualityComparer.Instance);
    private readonly SheetDecoder decoder;

    /// <summary>
    /// Creates a cache of the sheets in <paramref name="folder"/> (paths may also be absolute), taking the
    /// pixels of sheets that <paramref name="decoder"/> decoded beforehand (a decoder of its own when null).
    /// </summary>
    public TextureCache(GraphicsDevice device, string folder, EngineLogger log, Primitives primitives, SheetDecoder? decoder = null)
    {
        this.device = device;
        this.folder = folder;
        this.log = log;
        this.primitives = primitives;
        this.decoder = decoder ?? new SheetDecoder(folder);
    }

    /// <summary>The texture of a generated sheet, or null for a name that is not one.</summary>
    public Texture2D? Builtin(string name) => name switch
    {
        BuiltinDisc => primitives.Disc,
        BuiltinWhite => primitives.Pixel,
        _ => null,
    };

    /// <summary>The texture of sheet <paramref name="file"/> (absolute, or relative to the sprites folder), or null when it cannot be loaded.</summary>
    public Texture2D? Get(string file)
    {
        if (file.StartsWith(BuiltinPrefix, StringComparison.Ordinal))
        {
            return Builtin(file);
        }

        if (textures.TryGetValue(file, out var texture))
        {
            return texture;
        }

        string path = PathOf(file);
        try
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (decoder.Take(file, DecodeWait) is { } d)
            {
                // Decoded beforehand on another thread: only the upload is left.
                texture = new Texture2D(device, d.Width, d.Height);
                texture.SetData(d.Pixels);
                alphas[texture] = SheetAlpha.Of(d.Pixels, d.Width, d.Height);
            }
            else
            {
                using var stream = File.OpenRead(path);
                texture = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
                alphas[texture] = SheetAlpha.Of(texture);
            }

            texture.Name = file;
            log.Debug(System.FormattableString.Invariant(
                $"sprite sheet '{file}' loaded, {texture.Width}x{texture.Height}, in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Warning($"sprite sheet '{file}' could not be loaded from {path}: {e.Message}");
            texture = null;
        }

        textures[file] = texture;
        return texture;
    }

    /// <summary>
    /// Starts reading and decoding sheet <paramref name="file"/> on another thread, so that its first
    /// <see cref="Get"/> only uploads it. Nothing happens for a sheet loaded or being decoded already, or a
    /// generated one. A decode that fails is forgotten: <see cref="Get"/> then loads the sheet itself, with
    /// its usual warning.
    /// </summary>
    public void Prefetch(string file)
    {
        if (!textures.ContainsKey(file))
        {
            decoder.Prefetch(file);
        }
    }

    /// <summary>Sheets loaded and their bytes on the device (four a pixel), for the start's memory line.</summary>
    public (int Sheets, long Bytes) Loaded
    {
        get
        {
            int count = 0;
            long bytes = 0;
            foreach (var texture in textures.Values)
            {
                if (texture is not null)
                {
                    count++;
                    bytes += 4L * texture.Width * texture.Height;
                }
            }

            return (count, bytes);
        }
    }

    /// <summary>Sheets being decoded on another thread now, or decoded and not yet drawn (for tests and the log).</summary>
    public int Decoding => decoder.Count;

    private string PathOf(string file) => Path.IsPathRooted(file) ? file : Path.Combine(folder, file);

    /// <summary>Longest wait for a sheet decoded beforehand before it is loaded the usual way instead.</summary>
    private static readonly TimeSpan DecodeWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The part of <paramref name="src"/> (pixels of <paramref name="texture"/>) that a draw of it can
    /// change: the bounds of its pixels with any alpha, one pixel wider on every side, because a filtered
    /// sample next to a visible pixel takes some of it. Outside that part every sample is fully
    /// transparent and, blended premultiplied, leaves the screen as it was. The whole of
    /// <paramref name="src"/> for generated textures; an empty rectangle when nothing of it shows.
    /// </summary>
    public Rectangle VisiblePart(Texture2D texture, Rectangle src) =>
        alphas.TryGetValue(texture, out var alpha) ? alpha.Visible(src) : src;

    /// <summary>
    /// The rows of <paramref name="src"/> (pixels of <paramref name="texture"/>) that draw opaque however
    /// they are filtered: the longest run of rows whose pixels are all fully opaque, across the columns of
    /// <paramref name="src"/> and the one beside it on either side, less one row at either end (a filtered
    /// sample takes from the neighbouring texels, and a draw's edge from the sheet beyond its source). As
    /// (first row, rows); no rows for generated textures, which are not looked into.
    /// </summary>
    public (int First, int Count) OpaqueRows(Texture2D texture, Rectangle src) =>
        alphas.TryGetValue(texture, out var alpha) ? alpha.Opaque(src) : (src.Y, 0);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            texture?.Dispose();
        }

        textures.Clear();
        alphas.Clear();
        decoder.Forget();
    }

    /// <summary>Drops the sheets decoded beforehand that nothing has asked for (their pixels are let go).</summary>
    public void ForgetDecoded() => decoder.Forget();

    /// <summary>A sheet's alpha channel and the visible bounds of the rectangles asked about so far.</summary>
    private sealed class SheetAlpha
    {
        // Cut tiles at the edge of a tiled area make new rectangles as the area changes: forget them all
        // now and then rather than keep every one.
        private const int MaxRemembered = 4096;

        private readonly byte[] alpha;
        private readonly int width;
        private readonly int height;
        private readonly Dictionary<Rectangle, Rectangle> visible = new();
        private readonly Dictionary<Rectangle, (int, int)> opaque = new();

        private SheetAlpha(byte[] alpha, int width, int height)
        {
            this.alpha = alpha;
            this.width = width;
            this.height = height;
        }

        public static SheetAlpha Of(Texture2D texture)
        {
            var pixels = new Microsoft.Xna.Framework.Color[texture.Width * texture.Height];
            texture.GetData(pixels);
            var alpha = new byte[pixels.Length];
            for (int i = 0; i < pixels.Length; i++)
            {
                alpha[i] = pixels[i].A;
            }

            return new SheetAlpha(alpha, texture.Width, texture.Height);
        }

        /// <summary>The alpha channel of RGBA <paramref name="rgba"/> pixels.</summary>
        public static SheetAlpha Of(byte[] rgba, int width, int height)
        {
            var alpha = new byte[width * height];
            for (int i = 0; i < alpha.Length; i++)
            {
                alpha[i] = rgba[(i * 4) + 3];
            }

            return new SheetAlpha(alpha, width, height);
        }

        public Rectangle Visible(Rectangle src)
        {
            if (visible.TryGetValue(src, out var found))
            {
                return found;
            }

            if (visible.Count >= MaxRemembered)
            {
                visible.Clear();
            }

            found = VisibleBounds(alpha, width, height, src);
            visible[src] = found;
            return found;
        }

        public (int First, int Count) Opaque(Rectangle src)
        {
            if (opaque.TryGetValue(src, out var found))
            {
                return found;
            }

            if (opaque.Count >= MaxRemembered)
            {
                opaque.Clear();
            }

            found = OpaqueRows(alpha, width, height, src);
            opaque[src] = found;
            return found;
        }
    }

    /// <summary>
    /// The rows of <paramref name="src"/> that draw opaque in a sheet whose alpha channel is
    /// <paramref name="alpha"/> (see <see cref="OpaqueRows(Texture2D, Rectangle)"/>): the longest run of
    /// rows fully opaque across the source's columns and one more on either side (inside the sheet), less
    /// its first and last row. No rows when no run is longer than two.
    /// </summary>
    public static (int First, int Count) OpaqueRows(byte[] alpha, int width, int height, Rectangle src)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var area = Rectangle.Intersect(src, new Rectangle(0, 0, width, height));
        int left = Math.Max(0, area.Left - 1), right = Math.Min(width, area.Right + 1);
        int best = area.Top, bestCount = 0, run = area.Top, count = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            if (alpha.AsSpan((y * width) + left, right - left).IndexOfAnyExcept((byte)255) < 0)
            {
                if (count++ == 0)
                {
                    run = y;
                }

                if (count > bestCount)
                {
                    (best, bestCount) = (run, count);
                }
            }
            else
            {
                count = 0;
            }
        }

        return bestCount > 2 ? (best + 1, bestCount - 2) : (src.Y, 0);
    }

    /// <summary>
    /// The bounds of the pixels with any alpha inside <paramref name="src"/> of a sheet whose alpha
    /// channel is <paramref name="alpha"/> (rows of <paramref name="width"/>), widened by one pixel on
    /// every side and kept inside <paramref name="src"/>; empty when none has any.
    /// </summary>
    public static Rectangle VisibleBounds(byte[] alpha, int width, int height, Rectangle src)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        var area = Rectangle.Intersect(src, new Rectangle(0, 0, width, height));
        int left = int.MaxValue, right = int.MinValue, top = int.MaxValue, bottom = int.MinValue;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            var row = alpha.AsSpan((y * width) + area.Left, area.Width);
            int first = row.IndexOfAnyExcept((byte)0);
            if (first < 0)
            {
                continue;
            }

            int last = row.LastIndexOfAnyExcept((byte)0);
            left = Math.Min(left, area.Left + first);
            right = Math.Max(right, area.Left + last + 1);
            top = Math.Min(top, y);
            bottom = y + 1;
        }

        if (left == int.MaxValue)
        {
            return Rectangle.Empty;
        }

        return Rectangle.Intersect(new Rectangle(left - 1, top - 1, right - left + 2, bottom - top + 2), src);
    }
}
