namespace Korvane.Engine;

/// <summary>
/// The bookkeeping behind the behaviour lifecycle of one context: which behaviours are live, which wait
/// for their Start, the per-frame lists, and the batches that hold back Awake/OnEnable while a template or
/// a scene is being built.
/// </summary>
internal sealed class Lifecycle
{
    internal const int UpdateKind = 0;
    internal const int LateUpdateKind = 1;
    internal const int FixedUpdateKind = 2;

    private readonly EngineContext context;
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> batch = new();
    private int batchDepth;

    public Lifecycle(EngineContext context) => this.context = context;

    public BehaviourList Updates { get; } = new(UpdateKind);

    public BehaviourList LateUpdates { get; } = new(LateUpdateKind);

    public BehaviourList FixedUpdates { get; } = new(FixedUpdateKind);

    /// <summary>Holds back Awake and OnEnable until the matching <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>Runs the held-back Awake and OnEnable calls, in the order the behaviours were added.</summary>
    public void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }

        Release(batch);
    }

    /// <summary>Wakes up held-back behaviours that are still attached and active, in order, and empties the list.</summary>
    public void Release(List<Behaviour> held)
    {
        for (int i = 0; i < held.Count; i++)
        {
            var b = held[i];
            b.batched = false;
            if (!b.IsDestroyed && b.IsAttached && b.GameObject.activeInHierarchy && !b.GameObject.beingDestroyed)
            {
                Activate(b);
            }
        }

        held.Clear();
    }

    /// <summary>The behaviour's object became active (or the behaviour was added to an active object).</summary>
    public void Activate(Behaviour b)
    {
        if (b.IsDestroyed || b.GameObject.beingDestroyed)
        {
            return;
        }

        var holder = batchDepth > 0 ? batch : b.GameObject.Scene.HeldBack;
        if (holder is not null)
        {
            if (!b.batched)
            {
                b.batched = true;
                holder.Add(b);
            }

            return;
        }

        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, LifecycleCallback.Awake);
            if (b.IsDestroyed || !b.GameObject.activeInHierarchy)
            {
                return;
            }
        }

        if (b.Enabled && !b.live)
        {
            Enable(b);
        }
    }

    /// <summary>The behaviour's object stopped being active, or the behaviour is being destroyed.</summary>
    public void Deactivate(Behaviour b, bool objectDeactivated)
    {
        if (b.live)
        {
            Disable(b);
        }

        if (objectDeactivated)
        {
            context.Scheduler.StopRoutines(b);
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.awoken || b.batched || !b.GameObject.activeInHierarchy || b.GameObject.beingDestroyed)
        {
            return;
        }

        if (b.Enabled && !b.live)
        {
            Enable(b);
        }
        else if (!b.Enabled && b.live)
        {
            Disable(b);
        }
    }

    /// <summary>Runs Start for every behaviour waiting for it, including those enabled by another Start.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.live && !b.started && !b.IsDestroyed)
            {
                b.started = true;
                Call(b, LifecycleCallback.Start);
            }
        }

        pendingStart.Clear();
    }

    /// <summary>Calls <paramref name="callback"/> on every started behaviour of <paramref name="list"/>.</summary>
    public void Run(BehaviourList list, LifecycleCallback callback)
    {
        list.BeginWalk();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is not null && b.started)
                {
                    Call(b, callback);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>Runs one callback, logging (not rethrowing) whatever it throws.</summary>
    public void Call(Behaviour b, LifecycleCallback callback)
    {
        try
        {
            b.Dispatch(callback);
        }
        catch (Exception e)
        {
            ReportException(b, callback.ToString(), e);
        }
    }

    public void ReportException(Component component, string what, Exception e)
    {
        string objectName = component.IsAttached ? component.GameObject.Name : "?";
        context.Logger.Error($"<color=magenta>({component.GetType().Name} on {objectName})</color> <color=red>{what} threw {e.GetType().Name}: {e.Message}</color>\n{e.StackTrace}");
    }

    private void Enable(Behaviour b)
    {
        b.live = true;
        var info = b.typeInfo;
        if (info.HasUpdate)
        {
            Updates.Add(b);
        }

        if (info.HasLateUpdate)
        {
            LateUpdates.Add(b);
        }

        if (info.HasFixedUpdate)
        {
            FixedUpdates.Add(b);
        }

        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }

        b.OnLiveChanged(true);
        Call(b, LifecycleCallback.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        b.live = false;
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
        b.OnLiveChanged(false);
        Call(b, LifecycleCallback.OnDisable);
    }
}
