using System.Numerics;

namespace Korvane.Engine;

/// <summary>The template registry of the current context (see <see cref="TemplateRegistry"/>).</summary>
public static class Templates
{
    private static TemplateRegistry Registry => EngineContext.RequireCurrent().Templates;

    /// <inheritdoc cref="TemplateRegistry.Register"/>
    public static void Register(string name, Func<GameObject> build) => Registry.Register(name, build);

    /// <inheritdoc cref="TemplateRegistry.Has"/>
    public static bool Has(string name) => Registry.Has(name);

    /// <inheritdoc cref="TemplateRegistry.Instantiate(string, Vector2, float, Transform?)"/>
    public static GameObject Instantiate(string template, Vector2 position, float rotation = 0, Transform? parent = null) =>
        Registry.Instantiate(template, position, rotation, parent);
}
