using System.Diagnostics.CodeAnalysis;

namespace Korvane.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// </summary>
/// <remarks>
/// A destroyed object stays reachable through every reference that was taken to it, so holders test
/// "does it still exist" with the implicit conversion to <see cref="bool"/> (<c>if (target)</c>) or with
/// <see cref="Exists"/>. Comparing against <c>null</c> only tells whether a reference was ever set.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>The object's name; a component reports and renames its game object.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The context the object lives in.</summary>
    internal abstract EngineContext Context { get; }

    /// <summary>True only when <paramref name="obj"/> is set and has not been destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// True only when <paramref name="obj"/> is set and has not been destroyed. Unlike the implicit
    /// conversion, it tells nullable analysis that <paramref name="obj"/> is set when it returns true.
    /// </summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a game object (with its children and components) or a single component. Destruction
    /// happens at the end of the current frame, or once <paramref name="delay"/> seconds of scaled time
    /// have passed; until then the object keeps working. Destroying a <see cref="Transform"/> is refused
    /// with a logged error (destroy its game object instead). Calling it again on an object that is
    /// already going is harmless; the earliest due time wins.
    /// </summary>
    public static void Destroy(EngineObject obj, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.Context.Destruction.Schedule(obj, delay);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
