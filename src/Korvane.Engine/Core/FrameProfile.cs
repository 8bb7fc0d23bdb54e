using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>
/// Processor time a loop spent in each part of its frames, in <see cref="Stopwatch"/> ticks, summed since
/// the last <see cref="Reset"/>. Set on <see cref="EngineLoop.Profile"/> to measure (benchmarks); a loop
/// without one takes no timestamps.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>Pre-update hooks (the network client's poll and the callbacks it runs).</summary>
    public long PreUpdate { get; internal set; }

    /// <summary>Input snapshot, Starts and Update.</summary>
    public long Update { get; internal set; }

    /// <summary>FixedUpdate of every fixed step.</summary>
    public long FixedUpdate { get; internal set; }

    /// <summary>The physics steps, with the body and transform syncs around them.</summary>
    public long PhysicsStep { get; internal set; }

    /// <summary>Trigger and collision callbacks after the physics steps.</summary>
    public long Contacts { get; internal set; }

    /// <summary>Delayed calls and routines.</summary>
    public long Scheduled { get; internal set; }

    /// <summary>LateUpdate, end-of-frame destruction and pending scene loads.</summary>
    public long LateUpdate { get; internal set; }

    /// <summary>Post-frame hooks (the network client's flush).</summary>
    public long PostFrame { get; internal set; }

    /// <summary>Frames measured.</summary>
    public long Frames { get; internal set; }

    /// <summary>Fixed steps measured.</summary>
    public long FixedSteps { get; internal set; }

    /// <summary>All parts together.</summary>
    public long Total => PreUpdate + Update + FixedUpdate + PhysicsStep + Contacts + Scheduled + LateUpdate + PostFrame;

    /// <summary>Starts the sums again from zero.</summary>
    public void Reset()
    {
        PreUpdate = Update = FixedUpdate = PhysicsStep = Contacts = Scheduled = LateUpdate = PostFrame = 0;
        Frames = FixedSteps = 0;
    }
}
