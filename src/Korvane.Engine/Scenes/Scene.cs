using Korvane.Engine.Physics;

namespace Korvane.Engine;

/// <summary>A loaded scene: its root objects and its own physics world.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, EngineContext context)
    {
        Name = name;
        Context = context;
        Physics = new PhysicsWorld(context, context.Gravity);
    }

    /// <summary>The name the scene was registered and loaded under.</summary>
    public string Name { get; }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>The physics world of this scene.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal EngineContext Context { get; }

    /// <summary>While the scene is being built: behaviours waiting to wake up until it is complete.</summary>
    internal List<Behaviour>? HeldBack { get; set; }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, depth first, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy && root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in roots)
        {
            if (includeInactive || root.ActiveInHierarchy)
            {
                root.CollectInChildren(result, includeInactive);
            }
        }

        return result;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, without making a list.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var root in roots)
        {
            if (includeInactive || root.ActiveInHierarchy)
            {
                root.CollectInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>
    /// The first active object named <paramref name="name"/>, depth first; a path "Parent/Child" starts at a
    /// root named "Parent". Inactive objects are not found.
    /// </summary>
    public GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            foreach (var root in roots)
            {
                if (root.ActiveInHierarchy && root.Name == rootName && root.Transform.Find(name[(slash + 1)..]) is { } t && t.GameObject.ActiveInHierarchy)
                {
                    return t.GameObject;
                }
            }

            return null;
        }

        foreach (var root in roots)
        {
            if (FindActive(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Transform.children)
        {
            if (FindActive(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
