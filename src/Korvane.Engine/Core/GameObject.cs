namespace Korvane.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and a list of components.
/// </summary>
/// <remarks>
/// <c>new GameObject(name)</c> places the object at the root of the current context's active scene.
/// Components are added with <see cref="AddComponent{T}"/>; behaviours receive their lifecycle callbacks
/// as described on <see cref="Behaviour"/>.
/// </remarks>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private readonly EngineContext context;
    private string name;
    internal bool activeInHierarchy;
    internal bool beingDestroyed;

    /// <summary>Creates an active object at the root of the current context's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, EngineContext.RequireCurrent().SceneManager.ActiveScene)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        this.name = name;
        context = scene.Context;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        activeInHierarchy = true;
        scene.AddRoot(this);
    }

    /// <inheritdoc />
    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>A free label used by gameplay and physics queries; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag, regardless of its parents.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all of its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The object's placement; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    internal override EngineContext Context => context;

    /// <summary>
    /// Sets the object's own active flag. Behaviours of this object and its children that become active
    /// in the hierarchy receive <c>OnEnable</c> (and <c>Awake</c> the first time); those that stop being
    /// active receive <c>OnDisable</c> and lose their running routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/> and returns it.</summary>
    /// <remarks>
    /// A behaviour added to an active object is awoken and enabled at once (inside a template or scene
    /// build, once the build has finished); on an inactive object that happens when it first becomes active.
    /// </remarks>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform))
        {
            context.Logger.Error($"({Name}) an object has exactly one Transform; AddComponent<Transform> returns it.");
            return (T)(Component)Transform;
        }

        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    internal void AddComponentInstance(Component component)
    {
        if (IsDestroyed)
        {
            context.Logger.Warning($"({Name}) component {component.GetType().Name} added to a destroyed object.");
        }

        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour && activeInHierarchy && !beingDestroyed)
        {
            context.Lifecycle.Activate(behaviour);
        }
    }

    internal void RemoveComponentInstance(Component component) => components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Looks up the first component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, in the order they were added.</summary>
    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectComponents(result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type <typeparamref name="T"/>, in the order they were added; allocates nothing once the list has room.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectComponents(results);
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants (depth first).
    /// Inactive objects (this one included) are skipped unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child.activeInHierarchy)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// All components of type <typeparamref name="T"/> on this object and its descendants (depth first);
    /// inactive objects (this one included) are skipped unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || activeInHierarchy)
        {
            CollectInChildren(result, includeInactive);
        }

        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with what <see cref="GetComponentsInChildren{T}(bool)"/>
    /// returns, without making a list: for code that looks every frame.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (includeInactive || activeInHierarchy)
        {
            CollectInChildren(results, includeInactive);
        }
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        CollectComponents(into);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (includeInactive || child.activeInHierarchy)
            {
                child.CollectInChildren(into, includeInactive);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = ActiveSelf && !beingDestroyed && (parent is null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour behaviour)
            {
                if (now)
                {
                    context.Lifecycle.Activate(behaviour);
                }
                else
                {
                    context.Lifecycle.Deactivate(behaviour, objectDeactivated: true);
                }
            }
            else
            {
                list[i].OnActiveChanged(now);
            }
        }

        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }
}
