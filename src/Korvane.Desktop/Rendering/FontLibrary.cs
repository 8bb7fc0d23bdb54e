using FontStashSharp;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The game's one font family at any size, rasterised on demand. Each weight is a <see cref="FontSystem"/>
/// of the main face with a wide-coverage face behind it, so names and chat in any script still draw.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const string RegularFile = "Play-Regular.ttf";
    private const string BoldFile = "Play-Bold.ttf";
    private const string FallbackFile = "DejaVuSans.ttf";

    private readonly FontSystem regular;
    private readonly FontSystem bold;

    private FontLibrary(FontSystem regular, FontSystem bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    /// <summary>Loads the fonts from <paramref name="folder"/>; throws <see cref="FileNotFoundException"/> naming a missing file.</summary>
    public static FontLibrary Load(string folder)
    {
        byte[] fallback = Read(folder, FallbackFile);
        return new FontLibrary(Create(Read(folder, RegularFile), fallback), Create(Read(folder, BoldFile), fallback));
    }

    /// <summary>
    /// Side of a glyph atlas in pixels. The menu's glyphs of both weights fill less than a quarter of the
    /// library's default of 1024, and a software renderer keeps every atlas in the process's memory (4 MB at
    /// 1024): a full atlas is followed by another.
    /// </summary>
    public const int AtlasSize = 512;

    /// <summary>Smallest and largest sizes rasterised, in pixels; text outside is drawn scaled from them.</summary>
    public const int MinimumSize = 4, MaximumSize = 512;

    /// <summary>The font of <paramref name="size"/> pixels (line height), regular or bold.</summary>
    public SpriteFontBase Get(float size, bool isBold = false) => (isBold ? bold : regular).GetFont(Math.Clamp(size, MinimumSize, MaximumSize));

    /// <summary>
    /// The font rasterised at the whole number of pixels nearest <paramref name="size"/>, and the scale
    /// that draws it at <paramref name="size"/> exactly. Every size gets glyphs of its own, rasterised once:
    /// text whose size follows the camera's zoom or an animation would otherwise ask for a new size, and
    /// rasterise and upload every glyph again, on every frame.
    /// </summary>
    public SpriteFontBase GetNearest(float size, bool isBold, out float scale)
    {
        size = Math.Clamp(size, MinimumSize, MaximumSize);
        float whole = MathF.Round(size);
        scale = size / whole;
        return (isBold ? bold : regular).GetFont(whole);
    }

    /// <summary>Glyph atlases made so far and their bytes (four a pixel), for the start's memory line.</summary>
    public (int Atlases, long Bytes) AtlasUse
    {
        get
        {
            int count = 0;
            long bytes = 0;
            foreach (var system in new[] { regular, bold })
            {
                foreach (var atlas in system.Atlases)
                {
                    count++;
                    bytes += 4L * atlas.Width * atlas.Height;
                }
            }

            return (count, bytes);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private static FontSystem Create(byte[] face, byte[] fallback)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
        system.AddFont(face);
        system.AddFont(fallback);
        return system;
    }

    private static byte[] Read(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font '{file}' is missing from {folder}", path);
        }

        return File.ReadAllBytes(path);
    }
}
