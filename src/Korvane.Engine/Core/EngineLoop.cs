using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>
/// Runs the frames of one client. The order of a frame is fixed here, once:
/// <list type="number">
/// <item>time advances from the clock;</item>
/// <item>pre-update hooks (the network client polls here, so its callbacks are seen by this frame's Update);</item>
/// <item>input snapshot (keys that went down or up since the last frame);</item>
/// <item>Start of every behaviour that is enabled and has not started (Awake/OnEnable ran at creation);</item>
/// <item>Update;</item>
/// <item>as many fixed steps as the accumulated scaled time asks: FixedUpdate, then the physics step of
/// every loaded scene, then the trigger and collision callbacks of that step;</item>
/// <item>delayed calls that are due, then routines whose wait is over;</item>
/// <item>LateUpdate (cameras and followers see where everything ended up);</item>
/// <item>end-of-frame destruction (so nothing disappears in the middle of other objects' callbacks);</item>
/// <item>pending scene load (last, so the whole frame ran in one scene);</item>
/// <item>post-frame hooks (the network client flushes what the frame sent).</item>
/// </list>
/// The host renders after <see cref="Frame"/> returns.
/// </summary>
public sealed class EngineLoop
{
    private readonly List<Action> preUpdate = new();
    private readonly List<Action> postFrame = new();
    private readonly List<Scene> loadedScenes = new(2);

    /// <summary>Creates the loop of <paramref name="context"/>.</summary>
    public EngineLoop(EngineContext context)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    /// <summary>The client this loop runs.</summary>
    public EngineContext Context { get; }

    /// <summary>Where the frames' processor time is summed part by part, or null (the default) to measure nothing.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>
    /// Whether interpolated bodies are drawn part way between their last two steps (the default). Off,
    /// every body is drawn at its last step, as if none interpolated: for showing the difference.
    /// </summary>
    public bool DrawBetweenSteps { get; set; } = true;

    /// <summary>Adds a hook that runs at the start of every frame, before input and Update.</summary>
    public void AddPreUpdate(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        preUpdate.Add(hook);
    }

    /// <summary>Removes a hook added with <see cref="AddPreUpdate"/>.</summary>
    public void RemovePreUpdate(Action hook) => preUpdate.Remove(hook);

    /// <summary>
    /// Adds a hook that runs at the very end of every frame, after the scene load (for example to flush the
    /// network messages the frame produced).
    /// </summary>
    public void AddPostFrame(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        postFrame.Add(hook);
    }

    /// <summary>Removes a hook added with <see cref="AddPostFrame"/>.</summary>
    public void RemovePostFrame(Action hook) => postFrame.Remove(hook);

    /// <summary>Runs one frame, with the time that has passed on the clock since the previous one.</summary>
    public void Frame()
    {
        var context = Context;
        var previous = EngineContext.Current;
        EngineContext.Current = context;
        try
        {
            var time = context.Time;
            var lifecycle = context.Lifecycle;
            var profile = Profile;
            time.BeginFrame();
            long mark = profile is null ? 0 : Stopwatch.GetTimestamp();

            RunHooks(preUpdate, "pre-update");
            if (profile is not null)
            {
                profile.Frames++;
                profile.PreUpdate += Lap(ref mark);
            }

            context.Input.BeginFrame(time.UnscaledDeltaTime);
            lifecycle.RunStarts();
            lifecycle.Run(lifecycle.Updates, LifecycleCallback.Update);
            if (profile is not null)
            {
                profile.Update += Lap(ref mark);
            }

            RunFixedSteps(context, profile, ref mark);
            context.Scheduler.RunDue();
            if (profile is not null)
            {
                profile.Scheduled += Lap(ref mark);
            }

            lifecycle.Run(lifecycle.LateUpdates, LifecycleCallback.LateUpdate);
            context.Destruction.RunEndOfFrame();
            context.SceneManager.RunPendingLoad();
            if (profile is not null)
            {
                profile.LateUpdate += Lap(ref mark);
            }

            RunHooks(postFrame, "post-frame");
            if (profile is not null)
            {
                profile.PostFrame += Lap(ref mark);
            }
        }
        finally
        {
            EngineContext.Current = previous ?? context;
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> each until <paramref name="seconds"/> have passed,
    /// advancing the context's <see cref="ManualClock"/> before each frame. Meant for tests and headless runs.
    /// </summary>
    public void RunFor(double seconds, double frameSeconds)
    {
        if (Context.Clock is not ManualClock clock)
        {
            throw new InvalidOperationException("RunFor needs a context running on a ManualClock.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        int frames = (int)Math.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(frameSeconds);
            Frame();
        }
    }

    private void RunHooks(List<Action> hooks, string what)
    {
        for (int i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e)
            {
                Context.Logger.Error($"{what} hook threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>Ticks since <paramref name="mark"/>, which moves to now.</summary>
    private static long Lap(ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        long elapsed = now - mark;
        mark = now;
        return elapsed;
    }

    private void RunFixedSteps(EngineContext context, FrameProfile? profile, ref long mark)
    {
        var time = context.Time;
        double step = time.FixedDeltaTime;
        loadedScenes.Clear();
        context.SceneManager.CollectLoaded(loadedScenes);
        if (time.FixedAccumulator + TimeState.Tolerance >= step)
        {
            RunSteps(context, step, profile, ref mark);
        }

        float alpha = DrawBetweenSteps ? (float)Math.Clamp(time.FixedAccumulator / step, 0, 1) : 1f;
        for (int i = 0; i < loadedScenes.Count; i++)
        {
            loadedScenes[i].Physics.Interpolate(alpha);
        }

        if (profile is not null)
        {
            profile.PhysicsStep += Lap(ref mark);
        }
    }

    private void RunSteps(EngineContext context, double step, FrameProfile? profile, ref long mark)
    {
        var time = context.Time;
        var lifecycle = context.Lifecycle;
        time.InFixedStep = true;
        try
        {
            while (time.FixedAccumulator + TimeState.Tolerance >= step)
            {
                time.FixedAccumulator = Math.Max(0, time.FixedAccumulator - step);
                time.AdvanceFixed();
                lifecycle.Run(lifecycle.FixedUpdates, LifecycleCallback.FixedUpdate);
                if (profile is not null)
                {
                    profile.FixedSteps++;
                    profile.FixedUpdate += Lap(ref mark);
                }

                for (int i = 0; i < loadedScenes.Count; i++)
                {
                    loadedScenes[i].Physics.Step(time.FixedDeltaTime);
                }

                if (profile is not null)
                {
                    profile.PhysicsStep += Lap(ref mark);
                }

                for (int i = 0; i < loadedScenes.Count; i++)
                {
                    loadedScenes[i].Physics.DispatchContacts();
                }

                if (profile is not null)
                {
                    profile.Contacts += Lap(ref mark);
                }
            }
        }
        finally
        {
            time.InFixedStep = false;
        }
    }
}
