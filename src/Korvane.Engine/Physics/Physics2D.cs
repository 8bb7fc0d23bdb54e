/*
 * Forwards each static call to the physics world that is active at that moment, adding no
 * filtering, caching or state of its own. Defaults are passed on unchanged: an infinite distance
 * is cut to MaxQueryDistance and null options become QueryOptions.Default inside PhysicsWorld.
 * Methods that take a results list clear it before filling it and return the count, so a caller
 * can reuse one list across frames; those that return a list allocate a new one per call.
 * Behaviour changes belong in PhysicsWorld, because code holding a world directly bypasses this
 * class.
 */
using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>Queries and settings of the physics world of the current context's active scene (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics2D
{
    /// <summary>
    /// Looked up anew on each access, so after a scene switch the next call already reaches the new
    /// active scene's world. Keeping the result in a static field would leave queries running
    /// against the earlier scene. A current engine context is needed even for a plain read of
    /// Gravity.
    /// </summary>
    private static PhysicsWorld World => EngineContext.RequireCurrent().SceneManager.ActiveScene.Physics;

    /// <summary>Gravity of the active scene's world.</summary>
    public static Vector2 Gravity
    {
        // Reads through to the world, so the value can differ between two reads if the active
        // scene changes in between.
        get => World.Gravity;
        // Writes only to the world active now; nothing is remembered here, so the value is not
        // applied again when another scene becomes active.
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null) =>
        World.Raycast(origin, direction, distance, options);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector2, Vector2, float, QueryOptions?)"/>
    public static List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null) =>
        World.RaycastAll(origin, direction, distance, options);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector2, Vector2, float, List{RaycastHit2D}, QueryOptions?)"/>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, QueryOptions? options = null) =>
        World.RaycastAll(origin, direction, distance, results, options);

    /// <inheritdoc cref="PhysicsWorld.CircleCast"/>
    public static RaycastHit2D? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, QueryOptions? options = null) =>
        World.CircleCast(origin, radius, direction, distance, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircleAll(Vector2, float, QueryOptions?)"/>
    public static List<Collider2D> OverlapCircleAll(Vector2 center, float radius, QueryOptions? options = null) =>
        World.OverlapCircleAll(center, radius, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircleAll(Vector2, float, List{Collider2D}, QueryOptions?)"/>
    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, QueryOptions? options = null) =>
        World.OverlapCircleAll(center, radius, results, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircle"/>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, QueryOptions? options = null) =>
        World.OverlapCircle(center, radius, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapBoxAll(Vector2, Vector2, float, QueryOptions?)"/>
    public static List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0, QueryOptions? options = null) =>
        World.OverlapBoxAll(center, size, angle, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapBoxAll(Vector2, Vector2, float, List{Collider2D}, QueryOptions?)"/>
    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, QueryOptions? options = null) =>
        World.OverlapBoxAll(center, size, angle, results, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapPointAll"/>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, QueryOptions? options = null) =>
        World.OverlapPointAll(point, results, options);

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint"/>
    public static Collider2D? OverlapPoint(Vector2 point, QueryOptions? options = null) => World.OverlapPoint(point, options);

    /// <inheritdoc cref="PhysicsWorld.IgnoreCollision"/>
    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
}
