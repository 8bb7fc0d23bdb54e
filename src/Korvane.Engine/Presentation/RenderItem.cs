using System.Numerics;

namespace Korvane.Engine.Presentation;

/// <summary>
/// One thing to draw this frame: the renderer (read its settings: sprite, flips, colour, text,
/// particles) and its world placement, taken when the queue was filled.
/// </summary>
public readonly struct RenderItem
{
    internal RenderItem(Renderer renderer, Matrix3x2 world, Vector2 position, float rotation, Vector2 scale)
    {
        Renderer = renderer;
        World = world;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>What to draw; its <see cref="Renderer.Kind"/> says which subclass it is.</summary>
    public Renderer Renderer { get; }

    /// <summary>The renderer's kind.</summary>
    public RenderItemKind Kind => Renderer.Kind;

    /// <summary>Local-to-world matrix of the renderer's object (row vectors).</summary>
    public Matrix3x2 World { get; }

    /// <summary>World position of the object (the sprite's pivot).</summary>
    public Vector2 Position { get; }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>World scale of the object (negative x mirrors).</summary>
    public Vector2 Scale { get; }

    /// <summary>The renderer as a sprite renderer, or null.</summary>
    public SpriteRenderer? Sprite => Renderer as SpriteRenderer;

    /// <summary>The renderer as a world text, or null.</summary>
    public TextRenderer? Text => Renderer as TextRenderer;

    /// <summary>The renderer as a particle emitter, or null.</summary>
    public ParticleEmitter? Particles => Renderer as ParticleEmitter;
}
