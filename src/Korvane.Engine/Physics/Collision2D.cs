namespace Korvane.Engine.Physics;

/// <summary>A contact between two solid colliders.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
}
