namespace Korvane.Engine.Physics;

/// <summary>A simulated body.</summary>
public sealed class Rigidbody2D : Component
{
    internal void MoveToWorld(PhysicsWorld world)
    {
    }
}
