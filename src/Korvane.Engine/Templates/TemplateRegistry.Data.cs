/*
 * Loads templates written as JSON and turns each into a builder in the registry's shared
 * dictionary. LoadDirectory feeds files to LoadJson, which only parses and registers; no object is
 * made until a builder runs. Build then creates the object or starts from its base, applies tag
 * and placement, lets Configure set up each component, and calls itself for children. Unknown
 * bases, component types and members are logged during that build, not at load time.
 */
using System.Text.Json;

namespace Korvane.Engine;

public sealed partial class TemplateRegistry
{
    /// <summary>
    /// Registers the data templates in <paramref name="json"/> (one template, or <c>{"templates": [...]}</c>;
    /// see <see cref="DataTemplate"/>). Problems are logged with <paramref name="source"/> and skipped;
    /// returns the number of templates registered.
    /// </summary>
    public int LoadJson(string json, string source = "template data")
    {
        List<DataTemplate> found;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The serializer gives each JsonElement in Fields its own copy of the data, so
            // builders can still read them after doc is disposed.
            found = doc.RootElement.TryGetProperty("templates", out var list)
                ? list.Deserialize<List<DataTemplate>>(MemberWriter.Json) ?? []
                : [doc.RootElement.Deserialize<DataTemplate>(MemberWriter.Json)!];
        }
        catch (JsonException e)
        {
            context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>{source} is not a valid template file: {e.Message}</color>");
            return 0;
        }

        int count = 0;
        foreach (var template in found)
        {
            // The null-conditional also covers a literal null in the list.
            if (string.IsNullOrEmpty(template?.Name))
            {
                context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>{source}: a template without a name was skipped.</color>");
                continue;
            }

            // The base is looked up when the builder runs, so a template may be registered before
            // its base. A repeated name replaces the earlier builder but is still counted.
            Register(template.Name, () => Build(template, source));
            count++;
        }

        return count;
    }

    /// <summary>Registers every <c>*.json</c> template file under <paramref name="directory"/> (recursively); returns the number of templates.</summary>
    public int LoadDirectory(string directory)
    {
        if (!System.IO.Directory.Exists(directory))
        {
            context.Logger.Warning($"template folder {directory} does not exist.");
            return 0;
        }

        int count = 0;
        // Sorting makes the load order independent of the file system, so the winner among
        // duplicate names is fixed: b.json replaces what a.json registered.
        foreach (var file in System.IO.Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            count += LoadJson(File.ReadAllText(file), file);
        }

        return count;
    }

    private GameObject Build(DataTemplate template, string source)
    {
        GameObject go;
        if (template.Base is { } baseName)
        {
            if (templates.TryGetValue(baseName, out var baseBuild))
            {
                // Runs the base's whole builder, so its components and children exist before this
                // template's settings go on top.
                go = baseBuild();
            }
            else
            {
                context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>{source}: template \"{template.Name}\" names the unknown base \"{baseName}\".</color>");
                go = new GameObject(template.Name ?? baseName, context.SceneManager.ActiveScene);
            }

            if (template.Name is not null)
            {
                go.Name = template.Name;
            }
        }
        else
        {
            go = new GameObject(template.Name ?? "GameObject", context.SceneManager.ActiveScene);
        }

        if (template.Tag is not null)
        {
            go.Tag = template.Tag;
        }

        var t = go.Transform;
        // An absent value keeps what the base set, while [0, 0] overwrites it. For the top-level
        // object, Instantiate sets position and rotation again afterwards.
        if (template.Position is { } p)
        {
            t.LocalPosition = p;
        }

        if (template.Rotation is { } r)
        {
            t.LocalRotation = r;
        }

        if (template.Scale is { } s)
        {
            t.LocalScale = s;
        }

        foreach (var entry in template.Components ?? [])
        {
            Configure(go, entry, source);
        }

        foreach (var childTemplate in template.Children ?? [])
        {
            var child = Build(childTemplate, source);
            // The child was placed before it had a parent; passing false keeps those numbers as
            // local values under the new parent.
            child.Transform.SetParent(t, worldPositionStays: false);
        }

        // Active is true when unset, so only false is applied, and an inactive base stays
        // inactive.
        if (!template.Active)
        {
            go.SetActive(false);
        }

        return go;
    }

    private void Configure(GameObject go, DataComponent entry, string source)
    {
        var type = ComponentTypes.Find(entry.Type);
        if (type is null)
        {
            context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>{source}: no single component type named \"{entry.Type}\" (on {go.Name}).</color>");
            return;
        }

        Component? component = null;
        foreach (var existing in go.components)
        {
            // The type must match exactly, so a subclass does not count. Two entries of one type
            // in a template therefore configure the same component.
            if (existing.GetType() == type)
            {
                component = existing;
                break;
            }
        }

        if (component is null)
        {
            // The Transform is taken from the object and never created here.
            if (type == typeof(Transform))
            {
                component = go.Transform;
            }
            else
            {
                component = (Component)Activator.CreateInstance(type)!;
                go.AddComponentInstance(component);
            }
        }

        // A field that fails is logged and the remaining ones are still written.
        foreach (var (name, value) in entry.Fields ?? [])
        {
            if (MemberWriter.Write(component, name, value) is { } error)
            {
                context.Logger.Error($"<color=magenta>(TemplateRegistry)</color> <color=red>{source}: {error}.</color>");
            }
        }
    }
}
