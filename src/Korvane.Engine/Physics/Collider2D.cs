namespace Korvane.Engine.Physics;

/// <summary>Base of the colliders.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>True for a trigger.</summary>
    public bool IsTrigger { get; set; }

    internal void Rebuild()
    {
    }
}
