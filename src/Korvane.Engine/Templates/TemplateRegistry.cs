using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Named object templates of one context. A template is a builder that makes a fresh object each time:
/// registered from code (<see cref="Register"/>) or loaded from JSON data.
/// </summary>
/// <remarks>
/// <see cref="Instantiate(string, Vector2, float, Transform?)"/> runs the builder with Awake/OnEnable held back, places the result, and only
/// then wakes its behaviours, so their Awake sees every field the template set and the final placement.
/// </remarks>
public sealed partial class TemplateRegistry
{
    private readonly EngineContext context;
    private readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineContext context) => this.context = context;

    /// <summary>The template names, in no particular order.</summary>
    public IEnumerable<string> Names => templates.Keys;

    /// <summary>Registers (or replaces) the code template <paramref name="name"/>.</summary>
    public void Register(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        templates[name] = build;
    }

    /// <summary>True when a template named <paramref name="name"/> exists.</summary>
    public bool Has(string name) => templates.ContainsKey(name);

    /// <summary>
    /// Builds template <paramref name="template"/> at world <paramref name="position"/> and
    /// <paramref name="rotation"/> (degrees), under <paramref name="parent"/> when given, in the active scene
    /// (or the parent's). An unknown name is logged and yields an empty object of that name, so callers
    /// never meet an exception.
    /// </summary>
    public GameObject Instantiate(string template, Vector2 position, float rotation = 0, Transform? parent = null)
    {
        var scenes = context.SceneManager;
        context.Lifecycle.BeginBatch();
        try
        {
            GameObject go;
            if (templates.TryGetValue(template, out var build))
            {
                go = build();
            }
            else
            {
                context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>no template named \"{template}\".</color>");
                go = new GameObject(template, scenes.ActiveScene);
            }

            if (parent is not null)
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }

            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        }
        finally
        {
            context.Lifecycle.EndBatch();
        }
    }

    /// <summary>Builds the template at the origin (see <see cref="Instantiate(string, Vector2, float, Transform?)"/>).</summary>
    public GameObject Instantiate(string template) => Instantiate(template, Vector2.Zero);
}
