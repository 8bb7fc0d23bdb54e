using Korvane.Engine;

namespace Korvane.Desktop.Demo;

/// <summary>
/// A scene with nothing in it: no camera, no sprites, no interface, so the window shows only the clear
/// colour. It is the baseline of the frame-time benchmark: what a frame costs the window, the device
/// and the present before the game draws anything. Start the game with <c>--scene Empty</c>.
/// </summary>
public static class EmptyScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Empty";

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, _ => { });
}
