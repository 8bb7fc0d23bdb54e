/*
 * Covers the two ways a behaviour can postpone work: delayed calls by method name and routines
 * that yield waits. Helper behaviours log what ran and when, and the tests advance a test world in
 * small fixed frames, mostly 0.02 s, so due times can be worked out by hand. Delayed calls follow
 * scaled time and outlive deactivation of their object, whereas routines are stopped by it.
 * Destruction ends both, and disabling the behaviour alone does not stop a routine.
 */
using System.Collections;

namespace Korvane.Engine.Tests.Core;

public class SchedulingTests
{
    private readonly TestWorld world = new();

    private sealed class Timers : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Read when a call runs, not when it is scheduled, so the log shows the actual time of
        /// execution.
        /// </summary>
        public Func<double> Now { get; set; } = () => Time.ElapsedTime;

        /// <summary>
        /// The methods called by name differ in accessibility (private, public and internal), so
        /// the tests also cover lookup beyond public members.
        /// </summary>
        private void Ping() => Calls.Add($"Ping@{Now():0.00}");

        public void Pong() => Calls.Add($"Pong@{Now():0.00}");

        internal void Tick() => Calls.Add($"Tick@{Now():0.00}");

        private void Explode() => throw new InvalidOperationException("kaboom");
    }

    private sealed class DerivedTimers : Behaviour
    {
        public int BaseCalls;

        private void Hidden() => BaseCalls++;

        public void Schedule() => Invoke(nameof(Hidden), 0.05f);
    }

    private Timers Make() => new GameObject("timers").AddComponent<Timers>();

    [Fact]
    public void Invoke_calls_the_named_method_once_after_the_scaled_delay()
    {
        var t = Make();
        t.Invoke("Ping", 0.1f);
        Assert.True(t.IsInvoking());
        Assert.True(t.IsInvoking("Ping"));
        Assert.False(t.IsInvoking("Pong"));

        // Four frames reach 0.08 s, short of the 0.1 s delay. The fifth makes the call, and the
        // remaining nine show that it is not repeated.
        world.Frames(4, 0.02);
        Assert.Empty(t.Calls);
        world.Frames(10, 0.02);

        Assert.Equal(["Ping@0.10"], t.Calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_repeats_at_the_rate_until_cancelled_by_name()
    {
        var t = Make();
        t.InvokeRepeating("Tick", 0.1f, 0.2f);
        t.Invoke("Pong", 0.3f);

        world.Frames(28, 0.02); // 0.56 s
        // Tick is due at 0.1 s and then 0.2 s apart, so the next one would come at 0.70 s, after
        // the 0.56 s run so far. At 0.30 s both calls are due, and Tick is expected first.
        Assert.Equal(["Tick@0.10", "Tick@0.30", "Pong@0.30", "Tick@0.50"], t.Calls);

        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking("Tick"));
        // Runs on to 1.16 s, past the times 0.70, 0.90 and 1.10 at which an uncancelled Tick would
        // have been logged.
        world.Frames(30, 0.02);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void CancelInvoke_without_a_name_cancels_everything()
    {
        var t = Make();
        t.Invoke("Ping", 0.1f);
        t.InvokeRepeating("Tick", 0.1f, 0.1f);
        t.CancelInvoke();
        world.Frames(20, 0.02);
        Assert.Empty(t.Calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Calls_made_again_after_running_or_being_cancelled_belong_to_their_new_owner_only()
    {
        // The scheduler reuses finished and cancelled calls: a reused one must carry nothing of its past.
        var a = Make();
        var b = Make();
        a.Invoke("Ping", 0.02f);
        a.InvokeRepeating("Tick", 0.02f, 0.02f);
        world.Frames(2, 0.02);
        a.CancelInvoke();
        world.Frames(2, 0.02);
        int before = a.Calls.Count;

        // Time is 0.08 s here, so Pong is due at 0.12 s and Tick at 0.12 and 0.16 s. The five
        // frames below end at 0.18 s, before the Tick at 0.20 s.
        b.Invoke("Pong", 0.04f);
        b.InvokeRepeating("Tick", 0.04f, 0.04f);
        Assert.False(a.IsInvoking());
        Assert.True(b.IsInvoking("Pong") && b.IsInvoking("Tick"));
        // Cancels again for the former owner after "b" has scheduled its calls; if a reused call
        // still pointed to "a", this would remove it.
        a.CancelInvoke();
        world.Frames(5, 0.02);

        Assert.Equal(before, a.Calls.Count);
        Assert.Equal(["Pong@0.12", "Tick@0.12", "Tick@0.16"], b.Calls);
    }

    [Fact]
    public void Destroying_the_behaviour_or_its_object_cancels_its_delayed_calls()
    {
        var a = Make();
        var b = Make();
        a.InvokeRepeating("Tick", 0.1f, 0.1f);
        b.Invoke("Ping", 0.1f);
        // Both objects go at the end of the first frame, at 0.02 s, well before their calls are
        // due at 0.1 s.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b.GameObject);
        world.Frames(20, 0.02);
        Assert.Empty(a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void Delayed_calls_keep_running_while_the_object_is_inactive()
    {
        var t = Make();
        t.Invoke("Ping", 0.1f);
        t.GameObject.SetActive(false);
        world.Frames(10, 0.02);
        Assert.Equal(["Ping@0.10"], t.Calls);
    }

    [Fact]
    public void The_time_scale_stretches_delays_and_pauses_them_at_zero()
    {
        var t = Make();
        t.Invoke("Ping", 0.1f);
        // With the scale at zero, twenty frames add no scaled time, so the full 0.1 s delay is
        // still ahead.
        Time.TimeScale = 0;
        world.Frames(20, 0.02);
        Assert.Empty(t.Calls);
        // At half speed a 0.02 s frame adds 0.01 s. Nine frames reach 0.09 s, and the tenth makes
        // the call due.
        Time.TimeScale = 0.5f;
        world.Frames(9, 0.02);
        Assert.Empty(t.Calls);
        world.Frames(2, 0.02);
        Assert.Equal(["Ping@0.10"], t.Calls);
    }

    [Fact]
    public void An_unknown_method_name_is_a_logged_error_not_an_exception_and_a_throwing_one_is_logged()
    {
        var t = Make();
        t.Invoke("NoSuchMethod", 0.1f);
        // The name is looked up when Invoke is called: the error is logged and nothing is pending
        // before any frame has run.
        Assert.False(t.IsInvoking());
        Assert.Contains(world.Errors, e => e.Contains("NoSuchMethod") && e.Contains("Timers"));

        t.Invoke("Explode", 0);
        world.Frame();
        Assert.Contains(world.Errors, e => e.Contains("delayed call Explode") && e.Contains("kaboom"));
    }

    [Fact]
    public void Private_methods_are_found_by_name()
    {
        var d = new GameObject("d").AddComponent<DerivedTimers>();
        d.Schedule();
        // Five frames reach 0.10 s; the 0.05 s delay is passed in the third, at 0.06 s.
        world.Frames(5, 0.02);
        Assert.Equal(1, d.BaseCalls);
    }

    private sealed class Routines : Behaviour
    {
        public List<string> Log { get; } = new();

        public bool Flag { get; set; }

        /// <summary>
        /// Goes through the kinds of wait in sequence, logging a frame number or a clock reading
        /// after each so the test can tell when it resumed.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add($"begin f{Time.FrameCount}");
            yield return null;
            Log.Add($"next frame f{Time.FrameCount}");
            yield return new WaitForSeconds(0.1f);
            Log.Add($"scaled t{Time.ElapsedTime:0.00}");
            yield return new WaitForSecondsRealtime(0.1f);
            Log.Add($"realtime r{Time.RealtimeSinceStartup:0.00}");
            yield return new WaitUntil(() => Flag);
            Log.Add($"until f{Time.FrameCount}");
            // Yielding an enumerator runs it as a nested routine, and this one resumes only when
            // it has finished.
            yield return Inner();
            Log.Add("after inner");
        }

        public IEnumerator Inner()
        {
            Log.Add("inner begin");
            yield return new WaitForSeconds(0.04f);
            Log.Add("inner end");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_by_each_kind_of_wait()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        world.Frame(0.02); // frame 1
        var routine = r.StartRoutine(r.Waits());
        Assert.Equal(["begin f1"], r.Log);

        world.Frame(0.02);
        Assert.Equal("next frame f2", r.Log[^1]);

        world.Frames(4, 0.02); // t = 0.12: the wait from 0.04 ends at 0.14
        Assert.Equal(2, r.Log.Count);
        world.Frame(0.02);
        Assert.Equal("scaled t0.14", r.Log[^1]);

        // Scaled time is frozen; real time still counts.
        Time.TimeScale = 0;
        // The realtime wait began at 0.14 s and ends at 0.24 s, in the fifth of these frames. Real
        // time in the test world also advances by the frame length, so the result does not depend
        // on the machine.
        world.Frames(6, 0.02);
        Assert.Equal("realtime r0.24", r.Log[^1]);
        Time.TimeScale = 1;

        // Frames 14 to 16 pass with the flag unset, so the log stays at four entries.
        world.Frames(3, 0.02);
        Assert.Equal(4, r.Log.Count);
        r.Flag = true;
        world.Frame(0.02);
        // The nested routine starts in the same frame in which the condition is met, without
        // costing a frame.
        Assert.Equal(["until f17", "inner begin"], r.Log.Skip(4));

        world.Frames(2, 0.02);
        // The inner wait of 0.04 s takes two frames, and the outer routine continues in the frame
        // in which the inner one ends.
        Assert.Equal(["inner end", "after inner"], r.Log.Skip(6));
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        var inner = r.StartRoutine(r.Inner());
        IEnumerator Outer()
        {
            // Yields the handle of a routine already running, so it is waited for and not started
            // again: "inner begin" is expected only once.
            yield return inner;
            r.Log.Add("outer done");
        }

        r.StartRoutine(Outer());
        world.Frames(1, 0.02);
        Assert.DoesNotContain("outer done", r.Log);
        world.Frames(2, 0.02);
        Assert.Equal(["inner begin", "inner end", "outer done"], r.Log);
    }

    [Fact]
    public void Routines_stop_when_stopped_when_the_object_is_deactivated_and_when_destroyed()
    {
        var a = new GameObject("a").AddComponent<Routines>();
        var b = new GameObject("b").AddComponent<Routines>();
        var c = new GameObject("c").AddComponent<Routines>();
        var ra = a.StartRoutine(a.Forever());
        b.StartRoutine(b.Forever());
        c.StartRoutine(c.Forever());
        // The start logs one tick at once and this frame a second, so the three logs stand at two
        // entries each.
        world.Frame();

        a.StopRoutine(ra);
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        world.Frame();
        // Reactivation does not bring the routine back: the log of "b" stays at two despite the
        // three frames that follow.
        b.GameObject.SetActive(true);
        world.Frames(3);

        Assert.Equal(2, a.Log.Count);
        Assert.Equal(2, b.Log.Count);
        Assert.Equal(3, c.Log.Count); // ran in the frame it was destroyed in
        Assert.False(ra.IsRunning);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines_and_StopAllRoutines_does()
    {
        var a = new GameObject("a").AddComponent<Routines>();
        a.StartRoutine(a.Forever());
        a.Enabled = false;
        world.Frames(2);
        // One tick from the start and one from each of the two frames run while disabled.
        Assert.Equal(3, a.Log.Count);
        a.StopAllRoutines();
        world.Frames(2);
        Assert.Equal(3, a.Log.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var a = new GameObject("a").AddComponent<Routines>();
        a.GameObject.SetActive(false);
        var routine = a.StartRoutine(a.Forever());
        // The caller still gets a handle it can query, but the body has not run even to its first
        // yield.
        Assert.False(routine.IsRunning);
        Assert.Empty(a.Log);
        Assert.Single(world.Log.Lines(LogLevel.Warning));
    }
}
