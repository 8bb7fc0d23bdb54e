using System.Numerics;

namespace Korvane.Engine.Presentation;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector2 Position;

    /// <summary>World velocity in units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Rotation in degrees.</summary>
    public float Rotation;

    /// <summary>Rotation speed in degrees per second.</summary>
    public float Spin;

    /// <summary>Current colour (start to end colour over its life).</summary>
    public Color Color;

    /// <summary>Current size in world units (start to end size over its life).</summary>
    public float Size;

    /// <summary>Fraction of its life gone, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
