/*
 * Holds delayed calls in a priority queue and routines in a list, and advances both from RunDue,
 * calls first. Schedule enters a call in the queue and in its owner's list; Cancel takes it out of
 * the list and only flags it, and the queue discards it when its due time comes. Start runs a
 * routine to its first real wait before returning, and RunRoutines then steps it whenever
 * IsResumable says the stored wait is over. Stop likewise only marks a routine, which stays in the
 * shared list until the sweep that ends the routine pass.
 */
using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// Delayed calls and routines of one context, run in the frame's "due delayed calls and routines" pass.
/// Delayed calls come due in scaled time, in order of due time and then of scheduling; routines step at
/// most once a frame.
/// </summary>
internal sealed class Scheduler
{
    private readonly EngineContext context;
    private readonly PriorityQueue<DelayedCall, (double Due, long Order)> calls = new();
    private readonly List<Routine> routines = new();
    private readonly Stack<DelayedCall> spareCalls = new();
    private long nextOrder;

    public Scheduler(EngineContext context) => this.context = context;

    /// <summary>
    /// Includes cancelled calls whose due time has not come, since they are still queued.
    /// </summary>
    public int PendingCallCount => calls.Count;

    public int RoutineCount => routines.Count;

    public void Schedule(Behaviour owner, string methodName, float delay, float rate)
    {
        var method = MethodCache.Find(owner.GetType(), methodName);
        if (method is null)
        {
            context.Logger.Error($"<color=magenta>({owner.GetType().Name})</color> <color=red>no parameterless method named \"{methodName}\" to invoke.</color>");
            return;
        }

        // The bound delegate is kept per owner and method name, so scheduling the same method
        // again creates no new one.
        var actions = owner.scheduledActions ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!actions.TryGetValue(methodName, out var action))
        {
            action = method.CreateDelegate<Action>(owner);
            actions[methodName] = action;
        }

        // A negative delay counts as zero: at 10 s, a delay of -2 gives a due time of 10.
        double due = context.Time.ElapsedTime + Math.Max(0, delay);
        DelayedCall call;
        if (spareCalls.TryPop(out var spare))
        {
            spare.Reset(owner, methodName, action, due, rate, nextOrder++);
            call = spare;
        }
        else
        {
            call = new DelayedCall(owner, methodName, action, due, rate, nextOrder++);
        }

        (owner.delayedCalls ??= new List<DelayedCall>()).Add(call);
        calls.Enqueue(call, (call.Due, call.Order));
    }

    /// <summary>
    /// A null name matches every call of the owner.
    /// </summary>
    public void Cancel(Behaviour owner, string? methodName)
    {
        var list = owner.delayedCalls;
        if (list is null)
        {
            return;
        }

        // Backwards, so that RemoveAt does not shift entries still to be visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (methodName is null || list[i].MethodName == methodName)
            {
                list[i].Cancelled = true;
                list.RemoveAt(i);
            }
        }
    }

    public void CancelAll(Behaviour owner) => Cancel(owner, null);

    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        var list = owner.delayedCalls;
        if (list is null)
        {
            return false;
        }

        foreach (var call in list)
        {
            if (methodName is null || call.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The routine is registered before its first step because that step may already finish it, and
    /// Stop must find it in the owner's list. The returned routine may therefore have ended.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body, Routine? parent)
    {
        var routine = new Routine(owner, body, parent);
        (owner.routines ??= new List<Routine>()).Add(routine);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.owner.routines?.Remove(routine);
        // Only a nested iterator started by this routine is its child and stops with it; a Routine
        // that was merely yielded runs on.
        if (routine.child is { parent: not null } nested && nested.parent == routine)
        {
            Stop(nested);
        }
    }

    public void StopRoutines(Behaviour owner)
    {
        var list = owner.routines;
        // Each Stop shortens this list, possibly by nested routines too, so the last entry is
        // looked up afresh every turn.
        while (list is { Count: > 0 })
        {
            Stop(list[^1]);
        }
    }

    /// <summary>Runs the delayed calls due by now, then steps every routine whose wait is over.</summary>
    public void RunDue()
    {
        RunDueCalls();
        RunRoutines();
    }

    private void RunDueCalls()
    {
        // The limit is fixed for the whole pass, and a repeating call catches up within it.
        // Leaving the tolerance aside, with rate 0.5, due 1 and time 2.2 it runs for 1, 1.5 and 2,
        // then waits for 2.5.
        double now = context.Time.ElapsedTime + TimeState.Tolerance;
        while (calls.TryPeek(out var call, out var key) && key.Due <= now)
        {
            calls.Dequeue();
            if (call.Cancelled)
            {
                // Cancelling took it out of its owner's list: nothing refers to it any more.
                Recycle(call);
                continue;
            }

            // Not recycled, because an uncancelled call may still be in its owner's list.
            if (call.Owner.IsDestroyed)
            {
                continue;
            }

            bool repeat = call.Rate > 0;
            if (!repeat)
            {
                // Leaves the owner's list before the action runs, so the method no longer counts
                // itself as pending and may schedule itself again. The flag also sends the call to
                // Recycle below.
                call.Cancelled = true;
                call.Owner.delayedCalls?.Remove(call);
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                context.Lifecycle.ReportException(call.Owner, $"delayed call {call.MethodName}", e);
            }

            if (repeat && !call.Cancelled && !call.Owner.IsDestroyed)
            {
                // Counted from the previous due time, not from now, so late frames do not make the
                // interval drift. The new order number places it behind calls already queued for
                // the same time.
                call.Due += call.Rate;
                call.Order = nextOrder++;
                calls.Enqueue(call, (call.Due, call.Order));
            }
            else if (call.Cancelled)
            {
                // Run once, or cancelled while it ran: out of the queue and of its owner's list.
                Recycle(call);
            }
        }
    }

    private void Recycle(DelayedCall call)
    {
        call.Release();
        spareCalls.Push(call);
    }

    private void RunRoutines()
    {
        int frame = context.Time.FrameCount;
        // Routines started during the pass are appended beyond this count; Start has already given
        // them their step.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var routine = routines[i];
            // The frame check keeps a routine started earlier in this frame from resuming at once,
            // for example after a wait of zero seconds.
            if (routine.IsRunning && routine.lastStepFrame != frame && IsResumable(routine))
            {
                Step(routine);
            }
        }

        routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsResumable(Routine routine)
    {
        switch (routine.wait)
        {
            case null:
                return context.Time.FrameCount > routine.yieldFrame;
            case WaitForSeconds:
                return context.Time.ElapsedTime + TimeState.Tolerance >= routine.resumeAt;
            case WaitForSecondsRealtime:
                return context.Time.RealtimeSinceStartup + TimeState.Tolerance >= routine.resumeAt;
            case WaitUntil until:
                try
                {
                    return until.Condition();
                }
                catch (Exception e)
                {
                    context.Lifecycle.ReportException(routine.owner, "routine wait condition", e);
                    // Stopped, or the failing condition would be evaluated again every frame.
                    Stop(routine);
                    return false;
                }

            case Routine awaited:
                return !awaited.IsRunning;
            // Any other yielded object waits for the next frame, just as null does.
            default:
                return context.Time.FrameCount > routine.yieldFrame;
        }
    }

    private void Step(Routine routine)
    {
        var time = context.Time;
        routine.lastStepFrame = time.FrameCount;
        while (routine.IsRunning)
        {
            bool more;
            try
            {
                more = routine.body.MoveNext();
            }
            catch (Exception e)
            {
                context.Lifecycle.ReportException(routine.owner, "routine", e);
                more = false;
            }

            if (!more || !routine.IsRunning)
            {
                // Read before Stop clears it. A body that ended or threw counts as finished and
                // resumes its parent now; one stopped during its own step leaves the parent to a
                // later routine pass.
                bool finished = routine.IsRunning;
                Stop(routine);

                // A nested routine that finishes hands control straight back to the routine waiting on it.
                if (finished && routine.parent is { IsRunning: true } waiting && waiting.wait == routine)
                {
                    Step(waiting);
                }

                return;
            }

            object? yielded = routine.body.Current;
            routine.wait = yielded;
            routine.yieldFrame = time.FrameCount;
            routine.child = null;
            switch (yielded)
            {
                case WaitForSeconds seconds:
                    // The deadline lives in the routine, not in the yielded object: 0.5 s yielded
                    // at 10 s resumes once time reaches 10.5.
                    routine.resumeAt = time.ElapsedTime + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime real:
                    routine.resumeAt = time.RealtimeSinceStartup + real.Seconds;
                    return;
                case Routine awaited:
                    if (awaited.IsRunning)
                    {
                        return;
                    }

                    continue;
                case IEnumerator nested:
                    var child = Start(routine.owner, nested, routine);
                    routine.child = child;
                    // Set only after Start returns. A child that finishes in its first step thus
                    // does not match the parent's wait, and the parent is advanced by this loop
                    // alone, not by a second Step as well.
                    routine.wait = child;
                    if (child.IsRunning)
                    {
                        return;
                    }

                    // A nested routine that finished at once does not cost the parent a frame.
                    continue;
                default:
                    return;
            }
        }
    }
}
