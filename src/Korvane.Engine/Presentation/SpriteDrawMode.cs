namespace Korvane.Engine.Presentation;

/// <summary>How a <see cref="SpriteRenderer"/> fills its <see cref="SpriteRenderer.Size"/>.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (times the object's scale).</summary>
    Simple,

    /// <summary>The sprite repeated to cover <see cref="SpriteRenderer.Size"/> (platforms, walls).</summary>
    Tiled,

    /// <summary>The sprite's corners kept and its edges and centre stretched to <see cref="SpriteRenderer.Size"/> (needs slice borders).</summary>
    Sliced,
}
