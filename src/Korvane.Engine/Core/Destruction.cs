/*
 * Schedule files each request under due or delayed, and RunEndOfFrame, which EngineLoop calls
 * after LateUpdate, moves ripe delayed requests into due and drains it. DestroyNow then branches
 * to a whole object hierarchy or a single component. Both paths deactivate, call OnDestroy,
 * release and mark destroyed, in that order.
 */
namespace Korvane.Engine;

/// <summary>
/// Destruction of one context: requests collect during the frame and are carried out at its end, delayed
/// ones once their scaled-time due time has come. Destroying an object first disables every live behaviour
/// of its hierarchy, then runs OnDestroy on every behaviour that was awoken, then marks all of it destroyed
/// and releases engine resources, so no OnDestroy ever sees a half-destroyed sibling.
/// </summary>
internal sealed class Destruction
{
    private readonly EngineContext context;
    private readonly List<EngineObject> due = new();
    /// <summary>
    /// Mirrors due by reference, so one target is queued only once while the list keeps the request
    /// order.
    /// </summary>
    private readonly HashSet<EngineObject> dueSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<(double At, EngineObject Target)> delayed = new();

    public Destruction(EngineContext context) => this.context = context;

    public void Schedule(EngineObject target, float delay)
    {
        if (target is Transform)
        {
            context.Logger.Error($"({target.Name}) a Transform cannot be destroyed on its own; destroy its GameObject.");
            return;
        }

        // A zero or negative delay means this frame's end; a delay of 0.5 requested at time 10 is
        // stored with At = 10.5.
        if (delay > 0)
        {
            delayed.Add((context.Time.ElapsedTime + delay, target));
        }
        else if (dueSet.Add(target))
        {
            due.Add(target);
        }
    }

    /// <summary>Carries out every request due by now, including those made by OnDestroy callbacks on the way.</summary>
    public void RunEndOfFrame()
    {
        double now = context.Time.ElapsedTime + TimeState.Tolerance;
        // Walking backwards lets RemoveAt run without skipping an entry; delayed requests ripening
        // together therefore join due in reverse order.
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].At <= now)
            {
                var target = delayed[i].Target;
                delayed.RemoveAt(i);
                if (dueSet.Add(target))
                {
                    due.Add(target);
                }
            }
        }

        // Count is read again on each pass, so undelayed requests appended by OnDestroy callbacks
        // run in this loop, where a foreach would throw. Targets stay in dueSet until the end, so
        // asking again for one already handled adds nothing.
        for (int i = 0; i < due.Count; i++)
        {
            DestroyNow(due[i]);
        }

        due.Clear();
        dueSet.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        // A queued target may already have gone with a parent destroyed earlier in the same pass.
        if (target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    private void DestroyObject(GameObject root)
    {
        if (root.beingDestroyed)
        {
            return;
        }

        var all = new List<GameObject>();
        Collect(root, all);
        // The whole hierarchy is flagged before any callback runs, so a callback that re-enters
        // for one of these objects returns at the check above.
        foreach (var go in all)
        {
            go.beingDestroyed = true;
        }

        // Disable first, while the whole hierarchy still exists.
        foreach (var go in all)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b)
                {
                    context.Lifecycle.Deactivate(b, objectDeactivated: true);
                    context.Scheduler.CancelAll(b);
                }
            }

            go.activeInHierarchy = false;
        }

        foreach (var go in all)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { awoken: true } b)
                {
                    context.Lifecycle.Call(b, LifecycleCallback.OnDestroy);
                }
            }
        }

        // Reverse order releases children before their parents, and later components before
        // earlier ones.
        for (int g = all.Count - 1; g >= 0; g--)
        {
            var go = all[g];
            var comps = go.components;
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                ReleaseComponent(comps[i]);
                comps[i].IsDestroyed = true;
            }

            go.IsDestroyed = true;
        }

        // Only the root has to leave a surviving parent; its descendants go with it.
        root.Transform.Unlink();
    }

    private void DestroyComponent(Component component)
    {
        if (component is Transform || !component.IsAttached)
        {
            return;
        }

        if (component is Behaviour b)
        {
            context.Lifecycle.Deactivate(b, objectDeactivated: true);
            context.Scheduler.CancelAll(b);
            if (b.awoken)
            {
                context.Lifecycle.Call(b, LifecycleCallback.OnDestroy);
            }
        }

        ReleaseComponent(component);
        component.IsDestroyed = true;
        component.GameObject.RemoveComponentInstance(component);
    }

    private void ReleaseComponent(Component component)
    {
        // A failing release is reported and swallowed, so the caller still marks this component
        // destroyed and goes on to the rest.
        try
        {
            component.OnDetached();
        }
        catch (Exception e)
        {
            context.Lifecycle.ReportException(component, "release", e);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        // Parents come before children: A with children B (holding C) and D gives A, B, C, D,
        // which the release loop walks as D, C, B, A.
        into.Add(go);
        foreach (var child in go.Transform.children)
        {
            Collect(child.GameObject, into);
        }
    }
}
