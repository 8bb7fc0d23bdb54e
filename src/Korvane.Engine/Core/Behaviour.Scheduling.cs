using System.Collections;

namespace Korvane.Engine;

public abstract partial class Behaviour
{
    internal List<DelayedCall>? delayedCalls;

    /// <summary>The delegates of the methods this behaviour has scheduled by name, made once each.</summary>
    internal Dictionary<string, Action>? scheduledActions;
    internal List<Routine>? routines;

    /// <summary>
    /// Calls this behaviour's parameterless method <paramref name="methodName"/> (any accessibility) after
    /// <paramref name="delay"/> seconds of scaled time, in the frame's delayed-call pass. An unknown name is
    /// logged as an error and nothing is scheduled.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        if (CanSchedule(methodName))
        {
            Context.Scheduler.Schedule(this, methodName, delay, 0);
        }
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every
    /// <paramref name="rate"/> seconds of scaled time until cancelled or destroyed.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!CanSchedule(methodName))
        {
            return;
        }

        if (rate <= 0)
        {
            Context.Logger.Error($"<color=magenta>({GetType().Name})</color> <color=red>InvokeRepeating \"{methodName}\" needs a rate above zero; calling it once.</color>");
        }

        Context.Scheduler.Schedule(this, methodName, delay, Math.Max(0, rate));
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (IsAttached)
        {
            Context.Scheduler.Cancel(this, null);
        }
    }

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName)
    {
        if (IsAttached)
        {
            Context.Scheduler.Cancel(this, methodName);
        }
    }

    /// <summary>True when any delayed call of this behaviour is pending.</summary>
    public bool IsInvoking() => IsAttached && Context.Scheduler.IsInvoking(this, null);

    /// <summary>True when a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => IsAttached && Context.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// Starts a routine. Its first step runs at once, up to its first yield; after that it is stepped in the
    /// frame's routine pass, at most once a frame, according to what it yielded: <c>null</c> (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, another
    /// <see cref="IEnumerator"/> (run as a nested routine and waited for) or a <see cref="Routine"/> (waited for).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scheduler = Context.Scheduler;
        if (IsDestroyed || GameObject.beingDestroyed || !GameObject.activeInHierarchy)
        {
            Context.Logger.Warning($"({GetType().Name} on {Name}) a routine cannot start on an inactive or destroyed object.");
            var dead = new Routine(this, routine, null) { IsRunning = false };
            return dead;
        }

        return scheduler.Start(this, routine, null);
    }

    /// <summary>Stops <paramref name="routine"/> (and a nested routine it is running); stopping a finished one does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && IsAttached)
        {
            Context.Scheduler.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (IsAttached)
        {
            Context.Scheduler.StopRoutines(this);
        }
    }

    private bool CanSchedule(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!IsAttached || IsDestroyed || GameObject.beingDestroyed)
        {
            return false;
        }

        return true;
    }
}
