using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>The physics world of one scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Gravity of a new world, units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    internal PhysicsWorld(EngineContext context, Vector2 gravity)
    {
        Context = context;
        Gravity = gravity;
    }

    /// <summary>Gravity of this world.</summary>
    public Vector2 Gravity { get; set; }

    internal EngineContext Context { get; }

    internal void Step(float dt)
    {
    }

    internal void DispatchContacts()
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
