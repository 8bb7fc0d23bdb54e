namespace Korvane.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>. Lookups forward to the object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a GameObject; create components with AddComponent.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The tag of the object this component is attached to.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <inheritdoc />
    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    /// <summary>The random source of the current context (one seedable source per client).</summary>
    protected static GameRandom Random => EngineContext.RequireCurrent().Random;

    internal override EngineContext Context => GameObject.Context;

    internal bool IsAttached => gameObject is not null;

    /// <summary>Same as <see cref="GameObject.GetComponent{T}"/>.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Same as <see cref="GameObject.TryGetComponent{T}"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>Same as <see cref="GameObject.GetComponents{T}()"/>.</summary>
    public IReadOnlyList<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>Same as <see cref="GameObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Same as <see cref="GameObject.GetComponentsInChildren{T}(bool)"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Same as <see cref="GameObject.GetComponentsInChildren{T}(List{T}, bool)"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Same as <see cref="GameObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Engine hook: the component has just been added to its object.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Engine hook: the object of a non-behaviour component became active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveChanged(bool active)
    {
    }

    /// <summary>Engine hook: the object or one of its ancestors got a new parent.</summary>
    internal virtual void OnParentChanged()
    {
    }

    /// <summary>Engine hook: the component is being destroyed; release engine resources (bodies, fixtures).</summary>
    internal virtual void OnDetached()
    {
    }
}
