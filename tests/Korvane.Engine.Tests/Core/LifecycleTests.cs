/*
 * Pins down the order in which the engine calls a behaviour's callbacks within and across frames.
 * Most scenarios are rows of a table: a row sets up recorders, drives a fresh test world frame by
 * frame, and its journal must then equal the expected list exactly, with no logged errors. The
 * separate tests cover loop hooks, throwing callbacks and the destruction of a single component.
 * Scenarios often clear the journal after a warm-up frame, so the expected list starts at that
 * point. A world must exist before a recorder is made, because creation goes through the current
 * engine context.
 */
using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>One scenario: what to set up, what to do, and the callbacks expected in order.</summary>
    public sealed record Case(string Name, Action<TestWorld, List<string>> Run, string[] Expected)
    {
        /// <summary>
        /// Lets the test output show a failing row by its scenario name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Creates a recorder inside a Build call, which holds back Awake until the delegate has
    /// returned. The journal, label and enabled flag are therefore in place before the first
    /// callback. Without Build, Awake would be written to the recorder's own default list under the
    /// default label, and a recorder meant to start disabled would already have been enabled. Pass
    /// an existing object to attach to it; the label then names only the journal entries, not the
    /// object.
    /// </summary>
    private static Recorder Make(List<string> journal, string label, GameObject? on = null, bool enabled = true)
    {
        var go = on ?? new GameObject(label);
        var world = go.Scene;
        return EngineContext.Current!.Build(() =>
        {
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
            r.Enabled = enabled;
            return r;
        });
    }

    /// <summary>A fixed step longer than any frame of the case, for cases about the per-frame callbacks.</summary>
    private static void NoFixedSteps(TestWorld w) => w.Context.Time.FixedDeltaTime = 10;

    public static TheoryData<Case> Cases => new()
    {
        new("created, enabled, started before the first update, updates before late updates",
            (w, j) =>
            {
                Make(j, "a");
                w.Frame();
            },
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.FixedUpdate", "a.LateUpdate"]),

        new("two frames: Start only once; no fixed step in a frame shorter than the step",
            (w, j) =>
            {
                Make(j, "a");
                // This frame uses up exactly one fixed step of 0.02 s and leaves nothing over, so
                // the following 0.01 s cannot complete another.
                w.Frame(0.02);
                j.Clear();
                w.Frame(0.01);
            },
            ["a.Update", "a.LateUpdate"]),

        new("a long frame runs several fixed steps between Update and LateUpdate",
            (w, j) =>
            {
                Make(j, "a");
                // 0.065 s holds three steps of 0.02 s, with 0.005 s left over for later frames.
                w.Frame(0.065);
            },
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.LateUpdate"]),

        new("a stall is capped: at most MaximumDeltaTime worth of fixed steps",
            (w, j) =>
            {
                Make(j, "a");
                w.Frame(0.02);
                j.Clear();
                // Uncapped, 10 s would need 500 steps of 0.02 s. The expected 12 steps cover just
                // 0.24 s, and the rest of the stall is dropped.
                w.Frame(10);
            },
            ["a.Update", .. Enumerable.Repeat("a.FixedUpdate", 12), "a.LateUpdate"]),

        new("created during Update: wakes at once, starts and updates from the next frame",
            (w, j) =>
            {
                NoFixedSteps(w);
                var a = Make(j, "a");
                // Update runs in both frames, so without this flag a second "b" would be created
                // in the second one.
                bool spawned = false;
                a.OnCallback = (_, what) =>
                {
                    if (what == "Update" && !spawned)
                    {
                        spawned = true;
                        Make(j, "b");
                    }
                };
                w.Frame(0.01);
                w.Frame(0.01);
            },
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
             "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"]),

        new("created by a Start: started in the same Start pass",
            (w, j) =>
            {
                NoFixedSteps(w);
                var a = Make(j, "a");
                a.OnCallback = (_, what) =>
                {
                    // Only "a" has this hook. The recorder it creates has none, so the Start of
                    // "b" does not create yet another object.
                    if (what == "Start")
                    {
                        Make(j, "b");
                    }
                };
                w.Frame(0.01);
            },
            ["a.Awake", "a.OnEnable", "a.Start", "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"]),

        new("changes during Update take effect at once for removals and next frame for additions",
            (w, j) =>
            {
                NoFixedSteps(w);
                var a = Make(j, "a");
                var b = Make(j, "b");
                var c = Make(j, "c");
                w.Frame(0.01);
                // Disabled before the journal is cleared, so this OnDisable is not part of the
                // expected list.
                c.Enabled = false;
                j.Clear();
                a.OnCallback = (self, what) =>
                {
                    // The warm-up frame was number 1, so this acts in the one frame that follows.
                    // There "b" loses its Update at once, while "c" gets OnEnable but joins too
                    // late for the running Update pass. LateUpdate is a separate, later pass, so
                    // "c" does appear there. "r" has not had its Start yet and therefore gets
                    // neither update.
                    if (what == "Update" && w.Context.Time.FrameCount == 2)
                    {
                        b.Enabled = false;      // later in this pass: skipped at once
                        c.Enabled = true;       // re-enabled: goes to the end, next pass
                        Make(j, "r", self.GameObject);
                    }
                };
                w.Frame(0.01);
            },
            ["a.Update", "b.OnDisable", "c.OnEnable", "r.Awake", "r.OnEnable", "a.LateUpdate", "c.LateUpdate"]),

        new("a disabled behaviour wakes but neither enables, starts nor updates",
            (w, j) =>
            {
                Make(j, "a", enabled: false);
                w.Frame();
            },
            ["a.Awake"]),

        new("enabling later runs OnEnable, then Start in the next frame",
            (w, j) =>
            {
                NoFixedSteps(w);
                var a = Make(j, "a", enabled: false);
                // Runs a whole frame while disabled, to show that Start is held back until the
                // behaviour is enabled and not merely until the next frame.
                w.Frame(0.01);
                a.Enabled = true;
                w.Frame(0.01);
            },
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"]),

        new("deactivating a parent disables the children; reactivating enables them without a second Awake or Start",
            (w, j) =>
            {
                NoFixedSteps(w);
                var parent = new GameObject("p");
                var child = new GameObject("c");
                child.Transform.SetParent(parent.Transform);
                Make(j, "p", parent);
                Make(j, "c", child);
                // Gets Awake and Start out of the way before the journal is cleared, so a repeat
                // of either after reactivation would show up as an extra entry.
                w.Frame(0.01);
                j.Clear();
                parent.SetActive(false);
                // A frame with the parent inactive must add nothing: the expected list goes
                // straight from the OnDisable entries to the OnEnable entries.
                w.Frame(0.01);
                parent.SetActive(true);
                w.Frame(0.01);
            },
            ["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"]),

        new("an object created inactive wakes when it is first activated",
            (w, j) =>
            {
                NoFixedSteps(w);
                var go = new GameObject("a");
                // Must come before the recorder is attached, otherwise it would wake on an active
                // object.
                go.SetActive(false);
                Make(j, "a", go);
                w.Frame(0.01);
                // The marker is expected first in the journal, which proves that not even Awake
                // ran during the inactive frame.
                j.Add("--");
                go.SetActive(true);
                w.Frame(0.01);
            },
            ["--", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"]),

        new("destroyed during Update: keeps running this frame, OnDisable and OnDestroy at its end",
            (w, j) =>
            {
                NoFixedSteps(w);
                var a = Make(j, "a");
                var b = Make(j, "b");
                w.Frame(0.01);
                j.Clear();
                a.OnCallback = (self, what) =>
                {
                    if (what == "Update")
                    {
                        // The hook fires again in the last frame, when "b" is already gone. That
                        // second request must cause neither further callbacks nor a logged error.
                        EngineObject.Destroy(b.GameObject);
                    }
                };
                w.Frame(0.01);
                w.Frame(0.01);
            },
            ["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy", "a.Update", "a.LateUpdate"]),

        new("destroyed with a delay: goes once the scaled delay has passed",
            (w, j) =>
            {
                var a = Make(j, "a");
                // Time is 0 here, so the object is due at 0.05 s. The first frame ends at 0.03 s
                // and keeps it; the second ends at 0.06 s and removes it after its LateUpdate. The
                // fixed steps go 1 then 2, because 0.01 s is carried over from the first frame
                // (0.01 + 0.03 = 0.04). The third frame must add nothing.
                EngineObject.Destroy(a, 0.05f);
                w.Frame(0.03);
                j.Add("--");
                w.Frame(0.03);
                j.Add("--");
                w.Frame(0.03);
            },
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.FixedUpdate", "a.LateUpdate", "--",
             "a.Update", "a.FixedUpdate", "a.FixedUpdate", "a.LateUpdate", "a.OnDisable", "a.OnDestroy", "--"]),

        new("a disabled behaviour's object destroyed: OnDestroy without OnDisable",
            (w, j) =>
            {
                var a = Make(j, "a", enabled: false);
                // The behaviour never received OnEnable, so there is no OnDisable to balance it.
                EngineObject.Destroy(a.GameObject);
                w.Frame(0.01);
            },
            ["a.Awake", "a.OnDestroy"]),

        new("fixed step: FixedUpdate, then the physics step, then the trigger callbacks, before LateUpdate",
            (w, j) =>
            {
                var zone = new GameObject("zone");
                var box = zone.AddComponent<BoxCollider2D>();
                box.IsTrigger = true;
                var mover = new GameObject("mover");
                // Starts away from the zone at the origin, so the only way to touch it is the move
                // made in FixedUpdate below.
                mover.Transform.Position = new Vector2(3, 0);
                var rb = mover.AddComponent<Rigidbody2D>();
                rb.GravityScale = 0;
                mover.AddComponent<CircleCollider2D>().Radius = 0.25f;
                var r = Make(j, "m", mover);
                r.OnCallback = (self, what) =>
                {
                    if (what == "FixedUpdate")
                    {
                        // The overlap exists only from here on. A trigger entry in the same frame
                        // therefore proves that physics runs after FixedUpdate within a step.
                        self.Transform.Position = Vector2.Zero;
                    }
                };
                // Exactly one fixed step; a longer frame would add further step callbacks to the
                // journal.
                w.Frame(0.02);
            },
            ["m.Awake", "m.OnEnable", "m.Start", "m.Update", "m.FixedUpdate", "m.OnTriggerEnter:zone", "m.LateUpdate"]),

        new("scene load at the end of the frame: old objects destroyed, new ones wake after the whole build",
            (w, j) =>
            {
                NoFixedSteps(w);
                Make(j, "old");
                w.Context.SceneManager.Register("Next", scene =>
                {
                    Make(j, "n1");
                    // Written between the two creations to show when waking happens. No Awake of
                    // "n1" precedes it, so the Build inside Make does not wake objects on its own
                    // while a scene is still being built.
                    j.Add("built n1");
                    Make(j, "n2");
                });
                w.Frame(0.01);
                j.Clear();
                // Only queues the load: "asked" comes next in the journal, and the old scene still
                // gets its full frame. The new scene is then built, the old objects are destroyed,
                // and the new ones wake. Their Start waits for the second frame.
                w.Context.SceneManager.LoadScene("Next");
                j.Add("asked");
                w.Frame(0.01);
                w.Frame(0.01);
            },
            ["asked", "old.Update", "old.LateUpdate", "built n1", "old.OnDisable", "old.OnDestroy", "n1.Awake", "n1.OnEnable", "n2.Awake", "n2.OnEnable",
             "n1.Start", "n2.Start", "n1.Update", "n2.Update", "n1.LateUpdate", "n2.LateUpdate"]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frame_order(Case c)
    {
        // Comes first because constructing the world provides the current context that the
        // scenario's objects are created in.
        var world = new TestWorld();
        var journal = new List<string>();
        c.Run(world, journal);
        Assert.Equal(c.Expected, journal);
        // Exceptions in callbacks are logged instead of reaching the test, so a scenario that
        // threw could otherwise pass unnoticed.
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Pre_update_hooks_run_before_input_and_Update_and_post_frame_hooks_last()
    {
        var world = new TestWorld();
        NoFixedSteps(world);
        var journal = new List<string>();
        var r = Make(journal, "a");
        r.OnCallback = (_, what) =>
        {
            if (what == "Update")
            {
                // "space up" here means only that no new press was seen in this frame, not that
                // the key was released.
                journal.Add(Input.GetKeyDown(Key.Space) ? "space down" : "space up");
            }
        };
        world.Loop.AddPreUpdate(() =>
        {
            journal.Add("hook");
            // The press is seen by Update in the same frame, so the hook has to run before input
            // is sampled. In the second frame the key is set again but was already held, so
            // GetKeyDown returns false.
            world.Context.Input.State.SetKey(Key.Space, true);
        });
        world.Loop.AddPostFrame(() => journal.Add("post"));
        // Drops the Awake and OnEnable entries written while the recorder was made.
        journal.Clear();

        world.Frame(0.01);
        world.Frame(0.01);

        Assert.Equal(["hook", "a.Start", "a.Update", "space down", "a.LateUpdate", "post", "hook", "a.Update", "space up", "a.LateUpdate", "post"], journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Update()
        {
            // Counted before the throw, so the total shows that the behaviour is still called in
            // the frame after its first failure.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_component_and_the_frame_goes_on()
    {
        var world = new TestWorld();
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        Make(journal, "good");

        world.Frames(2, 0.01);

        Assert.Equal(2, thrower.Updates);
        // The thrower was created first, yet the other behaviour must keep both of its updates in
        // both frames.
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, journal.Count(j => j == "good.LateUpdate"));
        // One entry per throw: a repeated failure is logged again, not suppressed.
        Assert.Equal(2, world.Errors.Count);
        Assert.Contains("(Thrower on bad)", world.Errors[0]);
        Assert.Contains("Update threw InvalidOperationException: boom", world.Errors[0]);
    }

    [Fact]
    public void Destroying_a_single_component_keeps_the_object_and_its_other_components()
    {
        var world = new TestWorld();
        NoFixedSteps(world);
        var journal = new List<string>();
        var go = new GameObject("keep");
        var a = Make(journal, "a", go);
        var b = Make(journal, "b", go);
        world.Frame(0.01);
        journal.Clear();

        EngineObject.Destroy(a);
        // A Transform cannot be destroyed separately from its object. The request is logged as an
        // error and ignored, which accounts for the single error expected at the end.
        EngineObject.Destroy(go.Transform);
        world.Frame(0.01);

        // An engine object converts to false once destroyed, although the C# reference itself is
        // not null.
        Assert.False(a);
        Assert.True(go);
        Assert.Same(b, go.GetComponent<Recorder>());
        // Destruction waits for the end of the frame, so "a" still gets both updates before its
        // OnDisable and OnDestroy.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.Single(world.Errors); // the Transform was refused
    }
}
