using System.Numerics;

namespace Korvane.Engine.Assets;

/// <summary>
/// A named picture: a rectangle of a sheet image with a pivot and a scale in pixels per world unit.
/// Sprites come from an <see cref="AssetCatalog"/>; they are shared, immutable handles.
/// </summary>
/// <remarks>
/// A sprite is drawn with its pivot at its object's position; the pivot is normalised with (0, 0) at the
/// sprite's bottom-left corner and (1, 1) at its top-right. A placeholder (<see cref="IsPlaceholder"/>)
/// has no sheet: renderers draw it as a magenta box of <see cref="WorldSize"/> so a missing picture is
/// visible instead of silently absent.
/// </remarks>
[System.Text.Json.Serialization.JsonConverter(typeof(SpriteJsonConverter))]
public sealed class Sprite
{
    private static readonly IReadOnlyDictionary<string, Vector2> NoPoints = new Dictionary<string, Vector2>();

    /// <summary>Creates a sprite (the catalogue does this; tests and generated content may too).</summary>
    /// <param name="name">Catalogue name, e.g. "char.rookie.idle.0".</param>
    /// <param name="sheetFile">Sheet image file, relative to the sprites folder; null for a placeholder.</param>
    /// <param name="source">Rectangle inside the sheet, pixels from its top-left.</param>
    /// <param name="pivot">Normalised pivot, (0, 0) bottom-left.</param>
    /// <param name="pixelsPerUnit">Sheet pixels per world unit.</param>
    /// <param name="points">Named points in pixels from the sprite's bottom-left corner, y up.</param>
    /// <param name="slice">Nine-slice borders, when the sprite is meant to stretch.</param>
    public Sprite(string name, string? sheetFile, PixelRect source, Vector2 pivot, float pixelsPerUnit,
        IReadOnlyDictionary<string, Vector2>? points = null, SliceBorder? slice = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        SheetFile = sheetFile;
        Source = source;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Points = points ?? NoPoints;
        Slice = slice;
    }

    /// <summary>The catalogue name.</summary>
    public string Name { get; }

    /// <summary>The sheet image, relative to the sprites folder (for example "characters.png"); null for a placeholder.</summary>
    public string? SheetFile { get; }

    /// <summary>Full path of the sheet image when the catalogue knows its folder, else null.</summary>
    public string? SheetPath { get; internal set; }

    /// <summary>Rectangle of the sheet this sprite shows, in pixels from the sheet's top-left.</summary>
    public PixelRect Source { get; }

    /// <summary>Normalised pivot: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Sheet pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units (pixel size ÷ pixels per unit).</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>Named points (such as "hatPoint", "gunPoint", "muzzle"), in pixels from the sprite's bottom-left, y up.</summary>
    public IReadOnlyDictionary<string, Vector2> Points { get; }

    /// <summary>Nine-slice borders, or null for a sprite that scales as a whole.</summary>
    public SliceBorder? Slice { get; }

    /// <summary>True for the stand-in of a sprite that was not found.</summary>
    public bool IsPlaceholder => SheetFile is null;

    /// <summary>
    /// Offset in world units from the pivot to the named point, mirrored in x when
    /// <paramref name="flipX"/>; false (and zero) when the sprite has no such point.
    /// </summary>
    public bool TryGetPointOffset(string pointName, out Vector2 offset, bool flipX = false)
    {
        if (!Points.TryGetValue(pointName, out var p))
        {
            offset = Vector2.Zero;
            return false;
        }

        offset = new Vector2((p.X - (Pivot.X * Source.Width)) / PixelsPerUnit, (p.Y - (Pivot.Y * Source.Height)) / PixelsPerUnit);
        if (flipX)
        {
            offset.X = -offset.X;
        }

        return true;
    }

    /// <inheritdoc />
    public override string ToString() => IsPlaceholder ? $"{Name} (placeholder)" : $"{Name} ({SheetFile} {Source.X},{Source.Y} {Source.Width}x{Source.Height})";
}
