using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// The callback targets of a network service, for implementations of <see cref="INetworkService"/>.
/// Raising walks a snapshot, so a target may add or remove targets (or load a scene) from inside a notice;
/// a target removed during the walk, or a behaviour destroyed meanwhile, is not called. A target that
/// throws is logged and the others still hear the notice.
/// </summary>
public sealed class NetworkCallbackList
{
    private readonly List<INetworkCallbacks> targets = new();
    private INetworkCallbacks[] snapshot = [];
    private bool dirty;

    /// <summary>Targets registered now.</summary>
    public int Count => targets.Count;

    /// <summary>Adds <paramref name="target"/> (once).</summary>
    public void Add(INetworkCallbacks target)
    {
        if (!targets.Contains(target))
        {
            targets.Add(target);
            dirty = true;
        }
    }

    /// <summary>Removes <paramref name="target"/>.</summary>
    public void Remove(INetworkCallbacks target) => dirty |= targets.Remove(target);

    /// <summary>Tells every target, in the order they were added.</summary>
    public void Raise(Action<INetworkCallbacks> notice, string what)
    {
        if (dirty)
        {
            snapshot = targets.ToArray();
            dirty = false;
        }

        var walk = snapshot;
        foreach (var target in walk)
        {
            if (!targets.Contains(target) || target is EngineObject { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                notice(target);
            }
            catch (Exception e)
            {
                Helper.LogError(target, $"{what} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
