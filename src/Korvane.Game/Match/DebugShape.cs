using System.Numerics;

namespace Korvane.Match;

/// <summary>A box the developer view draws over the world.</summary>
/// <param name="Center">World centre.</param>
/// <param name="Size">Width and height in world units.</param>
/// <param name="Color">Red, green, blue, alpha in [0, 1].</param>
/// <param name="Filled">Filled box, or outline only.</param>
public readonly record struct DebugShape(Vector2 Center, Vector2 Size, Vector4 Color, bool Filled);

/// <summary>
/// A component with something to show in the developer view (kill zone, playable area). The host finds
/// these in the active scene and draws what they collect when its debug toggle is on; nothing of it is
/// drawn in a normal match.
/// </summary>
public interface IDebugDrawable
{
    /// <summary>Adds this component's shapes to <paramref name="into"/>.</summary>
    void CollectDebugShapes(List<DebugShape> into);
}

/// <summary>What the developer view draws for a scene.</summary>
public static class DebugShapes
{
    /// <summary>The shapes of every active <see cref="IDebugDrawable"/> of <paramref name="scene"/>.</summary>
    public static List<DebugShape> Collect(Korvane.Engine.Scene scene)
    {
        var shapes = new List<DebugShape>();
        foreach (var drawable in scene.FindObjectsOfType<IDebugDrawable>())
        {
            drawable.CollectDebugShapes(shapes);
        }

        return shapes;
    }
}
