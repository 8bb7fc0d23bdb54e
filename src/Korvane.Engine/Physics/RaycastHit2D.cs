using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>One hit of a ray or shape cast.</summary>
public readonly record struct RaycastHit2D
{
    /// <summary>Where the ray (or the swept shape) touched the collider, world space.</summary>
    public Vector2 Point { get; init; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider towards the caster.</summary>
    public Vector2 Normal { get; init; }

    /// <summary>Distance travelled along the direction before the hit.</summary>
    public float Distance { get; init; }

    /// <summary><see cref="Distance"/> as a share (0..1) of the cast's full distance.</summary>
    public float Fraction { get; init; }

    /// <summary>The collider hit.</summary>
    public Collider2D Collider { get; init; }

    /// <summary>The collider's rigidbody, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>True when the cast started inside <see cref="Collider"/> (then the distance is 0, the point is the origin and the normal faces back along the cast).</summary>
    public bool StartedInside { get; init; }
}
