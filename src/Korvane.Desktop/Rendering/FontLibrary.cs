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

    /// <summary>The font of <paramref name="size"/> pixels (line height), regular or bold.</summary>
    public SpriteFontBase Get(float size, bool isBold = false) => (isBold ? bold : regular).GetFont(Math.Clamp(size, 4, 512));

    /// <inheritdoc />
    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private static FontSystem Create(byte[] face, byte[] fallback)
    {
        var system = new FontSystem();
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
