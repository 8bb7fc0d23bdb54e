namespace Korvane.Engine;

/// <summary>
/// Listeners of one event (a button's click, a character's footstep): add, remove, raise. Raising with
/// no listener does nothing; a listener that throws is logged and the others still run. Listeners added
/// or removed while raising take effect from the next raise.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> listeners = [];
    private Action[]? snapshot;

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds <paramref name="listener"/> (a listener added twice runs twice).</summary>
    public void Add(Action listener)
    {
        listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        snapshot = null;
    }

    /// <summary>Removes one occurrence of <paramref name="listener"/>.</summary>
    public void Remove(Action listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = null;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void Clear()
    {
        listeners.Clear();
        snapshot = null;
    }

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Raise()
    {
        if (listeners.Count == 0)
        {
            return;
        }

        // The raise runs over a copy, so listeners may come and go meanwhile; the copy is kept until they do.
        foreach (var listener in snapshot ??= listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                CallbackLog.Threw(listener, e);
            }
        }
    }
}

/// <summary>Listeners of one event with a value (a toggle's new state, a text field's text); see <see cref="CallbackList"/>.</summary>
public sealed class CallbackList<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? snapshot;

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Adds <paramref name="listener"/>.</summary>
    public void Add(Action<T> listener)
    {
        listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        snapshot = null;
    }

    /// <summary>Removes one occurrence of <paramref name="listener"/>.</summary>
    public void Remove(Action<T> listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = null;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void Clear()
    {
        listeners.Clear();
        snapshot = null;
    }

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Raise(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        // The raise runs over a copy, so listeners may come and go meanwhile; the copy is kept until they do.
        foreach (var listener in snapshot ??= listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                CallbackLog.Threw(listener, e);
            }
        }
    }
}

/// <summary>The log line of a listener that threw.</summary>
internal static class CallbackLog
{
    public static void Threw(Delegate listener, Exception e) =>
        EngineContext.Current?.Logger.Error($"listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} threw {e.GetType().Name}: {e.Message}");
}
