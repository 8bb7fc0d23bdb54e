using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>What <see cref="Behaviour"/>.OnCollisionEnter receives: the contact as seen from one side.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D thisCollider, Collider2D other, Vector2 normal, Vector2[] points, Vector2 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Normal = normal;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider2D ThisCollider { get; }

    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Contact normal, pointing from the other collider towards the receiving one (the way the receiver is pushed).</summary>
    public Vector2 Normal { get; }

    /// <summary>Contact points in world space (one or two).</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The first contact point (the middle when there are two).</summary>
    public Vector2 Point => Points.Count switch
    {
        0 => ThisCollider.Transform.Position,
        1 => Points[0],
        _ => (Points[0] + Points[1]) * 0.5f,
    };

    /// <summary>Velocity of the receiving body minus that of the other, just before the impact.</summary>
    public Vector2 RelativeVelocity { get; }
}
