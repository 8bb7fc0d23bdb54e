using Korvane.Engine.Physics;

namespace Korvane.Engine;

/// <summary>
/// Everything one client of the game owns: clock and time, scenes, templates, input, random source,
/// settings, log and services. Several contexts can live in one process (tests run many clients); the
/// static accessors (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>, ...) resolve through
/// <see cref="Current"/>, which each <see cref="EngineLoop"/> sets before it runs a frame.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic]
    private static EngineContext? current;

    /// <summary>
    /// Creates a context on <paramref name="clock"/> (a <see cref="ManualClock"/> when none is given) and
    /// makes it current on this thread.
    /// </summary>
    /// <param name="clock">Where time comes from.</param>
    /// <param name="seed">Seed of the random source; a time-based seed when null.</param>
    /// <param name="settings">The settings store; an in-memory store when null.</param>
    /// <param name="logger">The log; one writing to the console when null.</param>
    public EngineContext(IClock? clock = null, int? seed = null, SettingsStore? settings = null, EngineLogger? logger = null)
    {
        Clock = clock ?? new ManualClock();
        Logger = logger ?? new EngineLogger(new ConsoleLogSink());
        Time = new TimeState(Clock);
        Random = seed is { } s ? new GameRandom(s) : new GameRandom();
        Settings = settings ?? SettingsStore.InMemory(Logger);
        Input = new InputManager(new InputState(), InputBindings.Default);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Destruction = new Destruction(this);
        Templates = new TemplateRegistry(this);
        SceneManager = new SceneManager(this);
        current = this;
    }

    /// <summary>The context of the client being stepped on this thread (null before any was created).</summary>
    public static EngineContext? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>The clock the loop reads.</summary>
    public IClock Clock { get; }

    /// <summary>Frame, fixed-step and engine time.</summary>
    public TimeState Time { get; }

    /// <summary>Scenes by name and the active scene.</summary>
    public SceneManager SceneManager { get; }

    /// <summary>Object templates by name.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Named axes, buttons, keys, mouse, touches and gamepad of this client.</summary>
    public InputManager Input { get; }

    /// <summary>The one seedable random source of this client.</summary>
    public GameRandom Random { get; }

    /// <summary>The persistent settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The log of this client.</summary>
    public EngineLogger Logger { get; }

    /// <summary>Per-context services (the gameplay's one-per-scene managers).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Frames per second the host should aim for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Set when the game asks to close; the host ends the run after the frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Nothing of this client is ever drawn or heard (bot clients, load clients, benchmarks): behaviours
    /// whose only output is the picture may skip their work. Play must not depend on it.
    /// </summary>
    public bool Headless { get; set; }

    /// <summary>Seconds before the screen may sleep; -1 never.</summary>
    public int SleepTimeout { get; set; } = -1;

    /// <summary>World gravity of new physics worlds (per scene), in units per second squared.</summary>
    public System.Numerics.Vector2 Gravity { get; set; } = PhysicsWorld.DefaultGravity;

    internal Lifecycle Lifecycle { get; }

    internal Scheduler Scheduler { get; }

    internal Destruction Destruction { get; }

    /// <summary>The current context, or an exception naming the mistake when there is none.</summary>
    public static EngineContext RequireCurrent() => current ?? throw new InvalidOperationException(
        "No EngineContext is current on this thread: create one (new EngineContext(...)) or let its EngineLoop run.");

    /// <summary>Makes this context current until the returned scope is disposed, then restores the previous one.</summary>
    public Scope MakeCurrent()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    /// <summary>
    /// Runs <paramref name="build"/> with Awake and OnEnable held back until it returns, so that builders
    /// can add components and set their fields before any of them wakes up. Templates and scene builders
    /// already run this way.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Lifecycle.BeginBatch();
        try
        {
            return build();
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Restores the previously current context when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? previous;

        internal Scope(EngineContext? previous) => this.previous = previous;

        /// <inheritdoc />
        public void Dispose() => current = previous;
    }
}
