namespace Korvane.Engine.Presentation;

/// <summary>What a <see cref="RenderItem"/> asks the host to draw.</summary>
public enum RenderItemKind
{
    /// <summary>A <see cref="SpriteRenderer"/>: a sprite, flipped, tinted, maybe tiled or sliced.</summary>
    Sprite,

    /// <summary>A <see cref="TextRenderer"/>: text in world space.</summary>
    Text,

    /// <summary>A <see cref="ParticleEmitter"/>: its live particles.</summary>
    Particles,
}
