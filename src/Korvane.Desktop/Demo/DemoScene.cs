using Korvane.Engine;

namespace Korvane.Desktop.Demo;

/// <summary>The scene the window shows until the menus exist.</summary>
public static class DemoScene
{
    /// <summary>Scene name.</summary>
    public const string Name = "Demo";

    /// <summary>Registers the scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = new GameObject("Title");
    }
}
