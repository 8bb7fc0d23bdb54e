using Korvane.Characters;
using Korvane.Engine;

namespace Korvane.Player;

/// <summary>
/// The animator of one character body: boolean parameters ("Moving", "Falling", "Dead", and "Airborne"
/// for the rising pose), a playback speed
/// and one-shot states ("Land", "Strike"). It picks the body's animation from them (dead over one-shot
/// over falling over rising over moving over idle), runs the frame clock and fires <see cref="OnFootstep"/> on the
/// run cycle's foot-down frames. What is drawn follows <see cref="CurrentAnimation"/> and
/// <see cref="CurrentFrame"/>.
/// </summary>
public sealed class BodyAnimator : Behaviour
{
    /// <summary>Frames per second of the looping cycles.</summary>
    public const float IdleFps = 8f;

    /// <summary>Frames per second of the run cycle at speed 1.</summary>
    public const float RunFps = 14f;

    /// <summary>Frames of the looping cycles.</summary>
    public const int CycleFrames = 8;

    /// <summary>Frames and rate of the one-shot states.</summary>
    public const int OneShotFrames = 2;

    /// <summary>Frames per second of the one-shot states.</summary>
    public const float OneShotFps = 14f;

    /// <summary>The body's look: animation names and foot-down frames.</summary>
    public CharacterLook Look = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    /// <summary>Raised on every foot-down frame of the run cycle.</summary>
    public readonly CallbackList OnFootstep = new();

    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private string? oneShot;
    private float clock;
    private int lastFrame = -1;

    /// <summary>The animation shown now.</summary>
    public string CurrentAnimation { get; private set; } = "";

    /// <summary>The frame of <see cref="CurrentAnimation"/> shown now.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Sets a boolean parameter.</summary>
    public void SetBool(string name, bool value) => parameters[name] = value;

    /// <summary>Reads a boolean parameter (false when never set).</summary>
    public bool GetBool(string name) => parameters.TryGetValue(name, out var v) && v;

    /// <summary>Plays a one-shot state ("Land", "Strike") from its start.</summary>
    public void Play(string state)
    {
        oneShot = state;
        clock = 0;
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();

    /// <inheritdoc />
    protected override void Update()
    {
        clock += Time.DeltaTime * Speed;
        Refresh();
    }

    private void Refresh()
    {
        string next;
        float fps = IdleFps;
        int frames = CycleFrames;
        bool loop = true;
        if (GetBool("Dead"))
        {
            next = Look.Dead;
            frames = OneShotFrames;
            loop = false;
        }
        else if (oneShot is not null)
        {
            next = oneShot == "Strike" ? Look.Strike : Look.Land;
            frames = oneShot == "Strike" ? 4 : OneShotFrames;
            fps = oneShot == "Strike" ? 16f : OneShotFps;
            loop = false;
            if (clock * fps >= frames)
            {
                oneShot = null;
                Refresh();
                return;
            }
        }
        else if (GetBool("Falling"))
        {
            next = Look.Fall;
            frames = 1;
        }
        else if (GetBool("Airborne"))
        {
            next = Look.Jump;
            frames = 1;
        }
        else if (GetBool("Moving"))
        {
            next = Look.Run;
            fps = RunFps;
        }
        else
        {
            next = Look.Idle;
        }

        if (next != CurrentAnimation)
        {
            CurrentAnimation = next;
            clock = 0;
            lastFrame = -1;
        }

        int frame = (int)(clock * fps);
        frame = loop ? frame % Math.Max(1, frames) : Math.Min(frame, frames - 1);
        CurrentFrame = frame;
        if (frame != lastFrame)
        {
            lastFrame = frame;
            if (CurrentAnimation == Look.Run && Array.IndexOf(Look.FootstepFrames, frame) >= 0)
            {
                OnFootstep.Raise();
            }
        }
    }
}
