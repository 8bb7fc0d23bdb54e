using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values, switches states
/// by the controller's transitions, shows the current state's frames on the object's
/// <see cref="SpriteRenderer"/> (or <see cref="Target"/>), and calls the states' events by name.
/// </summary>
/// <remarks>
/// <para>Each frame, after all Updates (so parameters set in Update count the same frame): the
/// transitions are tried (from any state first, then from the current one; the first whose conditions
/// hold wins and uses up its triggers), then the state advances by frame time × <see cref="Speed"/> ×
/// the state's speed, firing the events it passes: once per pass, so once per loop of a looping
/// state. A non-looping state holds its last frame.</para>
/// <para>Without a controller, <see cref="Play"/> plays the catalogue animation of that name, so simple
/// effects need no graph.</para>
/// <para>Unknown parameter or state names are logged once and ignored.</para>
/// </remarks>
public sealed class Animator : Behaviour
{
    private const int MaxLoopsPerFrame = 4;

    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> looseStates = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<Behaviour> scratch = new();
    private AnimatorController? controller;
    private AnimatorState? state;
    private float time;
    private bool finished;
    private bool enabledBefore;

    /// <summary>The graph played; setting it resets the parameters to their defaults and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            if (value is not null)
            {
                foreach (var (name, p) in value.Parameters)
                {
                    values[name] = p.Default;
                }
            }

            state = null;
            if (value?.DefaultState is { } first)
            {
                Play(first);
            }
        }
    }

    /// <summary>
    /// Keep the state and parameters while the object is inactive. When false (the default), an animator
    /// that becomes active again starts over: parameters at their defaults, in the default state, so a
    /// pooled or re-shown object replays its opening.
    /// </summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Playback speed factor (1 normal, 0 frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The renderer that shows the frames; the object's own sprite renderer when null.</summary>
    public SpriteRenderer? Target { get; set; }

    /// <summary>The current state, or null before any.</summary>
    public AnimatorState? CurrentState => state;

    /// <summary>Name of the current state, or an empty string.</summary>
    public string CurrentStateName => state?.Name ?? string.Empty;

    /// <summary>Seconds played in the current state (this pass).</summary>
    public float StateTime => time;

    /// <summary>Fraction of the current state played, counting loops (1.5 = one and a half passes).</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>Index of the frame shown, or -1 for a state without frames.</summary>
    public int CurrentFrame { get; private set; } = -1;

    /// <summary>True when the current state is <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => state is not null && state.Name == stateName;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    /// <summary>Reads a bool parameter (false when unknown).</summary>
    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    /// <summary>Reads a float parameter (0 when unknown).</summary>
    public float GetFloat(string name) => Get(name);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    /// <summary>Reads an int parameter (0 when unknown).</summary>
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>Sets a trigger: it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    /// <summary>True when the controller (or an earlier Set) knows the parameter.</summary>
    public bool HasParameter(string name) => values.ContainsKey(name);

    /// <summary>
    /// Switches to state <paramref name="stateName"/> at once, from its start (or at
    /// <paramref name="normalizedTime"/> of its length); playing the current state again restarts it.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var next = FindState(stateName);
        if (next is null)
        {
            ReportOnce("state:" + stateName, $"({Name}) animator has no state '{stateName}'");
            return;
        }

        Enter(next, Math.Max(0f, normalizedTime) * next.Length);
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds (the frame does this after Update).</summary>
    public void Step(float deltaTime)
    {
        if (state is null)
        {
            return;
        }

        TryTransitions();
        float dt = deltaTime * Speed * state.Speed;
        if (dt > 0f && state is not null)
        {
            Advance(dt);
        }

        ShowFrame();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (enabledBefore && !KeepStateOnDisable && controller is not null)
        {
            Controller = controller;
        }

        enabledBefore = true;
    }

    private AnimatorState? FindState(string stateName)
    {
        if (controller is not null && controller.States.TryGetValue(stateName, out var s))
        {
            return s;
        }

        if (looseStates.TryGetValue(stateName, out s))
        {
            return s;
        }

        if (controller is null && AssetCatalog.For(Context).TryGetAnimation(stateName, out var animation))
        {
            s = new AnimatorState(stateName, animation);
            looseStates[stateName] = s;
            return s;
        }

        return null;
    }

    private void Enter(AnimatorState next, float startTime)
    {
        state = next;
        time = startTime;
        finished = false;
        NormalizedTime = next.Length > 0 ? startTime / next.Length : 0f;
        ShowFrame();
    }

    // Each pass over a state is cut into half-open spans [from, to) as frames go by, so an event fires
    // exactly once per pass whatever the frame times; events at or past the end fire with the end.
    private void Advance(float dt)
    {
        var s = state!;
        float length = MathF.Max(1e-4f, s.Length);
        if (finished)
        {
            NormalizedTime += dt / length;
            return;
        }

        float from = time;
        float to = time + dt;
        if (s.Loop)
        {
            int loops = 0;
            while (to >= length)
            {
                if (loops++ == MaxLoopsPerFrame)
                {
                    // A stall or a huge step: skip whole passes instead of firing each of them.
                    to %= length;
                    from = 0f;
                    break;
                }

                if (!FireEvents(s, from, length, throughEnd: true))
                {
                    return;
                }

                to -= length;
                from = 0f;
                NormalizedTime = MathF.Floor(NormalizedTime) + 1f;
            }

            if (!FireEvents(s, from, to, throughEnd: false))
            {
                return;
            }

            time = to;
            NormalizedTime = MathF.Floor(NormalizedTime) + (to / length);
            return;
        }

        bool last = to >= length;
        if (!FireEvents(s, from, to, throughEnd: last))
        {
            return;
        }

        finished = last;
        time = MathF.Min(to, length);
        NormalizedTime = to / length;
    }

    /// <summary>Fires the events of <paramref name="s"/> in [from, to) (or from <paramref name="from"/> on); false when an event left the state.</summary>
    private bool FireEvents(AnimatorState s, float from, float to, bool throughEnd)
    {
        var events = s.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time < from || (!throughEnd && e.Time >= to))
            {
                continue;
            }

            if (!AnimationEventDispatcher.Dispatch(GameObject, e, scratch, Context.Logger))
            {
                ReportOnce("event:" + s.Name + ":" + e.MethodName, $"({Name}) animation event '{e.MethodName}' of state '{s.Name}' has no receiver on the object");
            }

            if (!ReferenceEquals(state, s) || IsDestroyed || !IsActiveAndEnabled)
            {
                return false;
            }
        }

        return true;
    }

    private void TryTransitions()
    {
        if (controller is null || state is null)
        {
            return;
        }

        var list = controller.Transitions;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                bool anyState = t.From is null;
                if ((pass == 0) != anyState)
                {
                    continue;
                }

                if (!anyState && t.From != state.Name)
                {
                    continue;
                }

                if (anyState && t.To == state.Name && !t.CanTransitionToSelf)
                {
                    continue;
                }

                if (t.ExitTime is { } exit && NormalizedTime < exit)
                {
                    continue;
                }

                if (!Holds(t.Conditions))
                {
                    continue;
                }

                if (!controller.States.TryGetValue(t.To, out var next))
                {
                    ReportOnce("state:" + t.To, $"({Name}) transition to unknown state '{t.To}' in {controller.Name}");
                    continue;
                }

                foreach (var c in t.Conditions)
                {
                    if (controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                    {
                        values[c.Parameter] = 0f;
                    }
                }

                Enter(next, 0f);
                return;
            }
        }
    }

    private bool Holds(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = values.TryGetValue(c.Parameter, out var value) ? value : 0f;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void ShowFrame()
    {
        var animation = state?.Animation;
        if (animation is null)
        {
            CurrentFrame = -1;
            return;
        }

        int count = animation.Frames.Count;
        int frame = (int)MathF.Floor(time * animation.FramesPerSecond);
        frame = state!.Loop ? ((frame % count) + count) % count : Math.Clamp(frame, 0, count - 1);
        CurrentFrame = frame;
        var target = Target ?? GetComponent<SpriteRenderer>();
        if (target is not null)
        {
            target.Sprite = animation.Frames[frame];
        }
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (controller is not null && !controller.Parameters.ContainsKey(name))
        {
            ReportOnce("param:" + name, $"({Name}) animator {controller.Name} has no parameter '{name}'");
            return;
        }

        if (controller is not null && controller.Parameters[name].Type != type)
        {
            ReportOnce("type:" + name, $"({Name}) animator parameter '{name}' is a {controller.Parameters[name].Type}, set as a {type}");
        }

        values[name] = value;
    }

    private float Get(string name) => values.TryGetValue(name, out var v) ? v : 0f;

    private void ReportOnce(string key, string message)
    {
        if (reported.Add(key))
        {
            Context.Logger.Warning(message);
        }
    }
}
