namespace Korvane.Engine;

/// <summary>
/// Scenes of one context: builders registered by name, the active scene, and loads that replace it.
/// </summary>
/// <remarks>
/// A load takes effect at the end of the frame it was asked in (the last step of the frame), so the
/// frame that asked finishes in the old scene; the objects of the new scene wake up (Awake, OnEnable)
/// once it is completely built, and start with the next frame. Loading destroys every object of the old scene (OnDisable,
/// OnDestroy) except those handed to <see cref="DontDestroyOnLoad"/>, which live in a scene of their own
/// for the rest of the run. The builder runs with Awake/OnEnable held back until it returns.
/// A staged builder (<see cref="RegisterStaged"/>) is an iterator that yields its progress; an
/// asynchronous load runs one stage per frame, a plain load runs all stages at once.
/// </remarks>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds the objects kept across loads.</summary>
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    private readonly EngineContext context;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private Scene? persistent;
    private PendingLoad? pending;

    internal SceneManager(EngineContext context)
    {
        this.context = context;
        ActiveScene = new Scene("Untitled", context);
    }

    /// <summary>The scene manager of the current context.</summary>
    public static SceneManager Current => EngineContext.RequireCurrent().SceneManager;

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of the objects kept across loads, or null when none was kept yet.</summary>
    public Scene? PersistentScene => persistent;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the builder of scene <paramref name="sceneName"/> (replacing an earlier one).</summary>
    public void Register(string sceneName, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[sceneName] = scene => RunOnce(build, scene);
    }

    /// <summary>
    /// Registers a builder that builds in stages and yields its progress (0..1) after each; an asynchronous
    /// load runs one stage per frame, so a loading screen can show the progress.
    /// </summary>
    public void RegisterStaged(string sceneName, Func<Scene, IEnumerable<float>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[sceneName] = build;
    }

    /// <summary>True when a builder is registered under <paramref name="sceneName"/>.</summary>
    public bool Has(string sceneName) => builders.ContainsKey(sceneName);

    /// <summary>Replaces the active scene by <paramref name="sceneName"/> at the end of the current frame.</summary>
    public void LoadScene(string sceneName) => Request(sceneName, asynchronous: false);

    /// <summary>
    /// Builds <paramref name="sceneName"/> and makes it the active scene at once, outside any frame, as a
    /// load requested with <see cref="LoadScene"/> is carried out at the end of a frame. Lets a host build
    /// its first scene while something else (a window, a device) is being made; the context must be
    /// current on the calling thread.
    /// </summary>
    public void LoadSceneNow(string sceneName)
    {
        Request(sceneName, asynchronous: false);
        RunPendingLoad();
    }

    /// <summary>
    /// Starts replacing the active scene by <paramref name="sceneName"/>: the new scene is built at the end
    /// of this and the following frames (one stage each) while the old one keeps running, and replaces it
    /// once its build is complete.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName) => Request(sceneName, asynchronous: true);

    /// <summary>Keeps <paramref name="gameObject"/> (its root, in fact) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var root = gameObject.Transform;
        if (root.Parent is not null)
        {
            context.Logger.Warning($"({gameObject.Name}) DontDestroyOnLoad keeps whole hierarchies; keeping its root.");
            while (root.Parent is not null)
            {
                root = root.Parent;
            }
        }

        persistent ??= new Scene(DontDestroyOnLoadSceneName, context);
        var go = root.GameObject;
        if (go.Scene == persistent)
        {
            return;
        }

        go.Scene.RemoveRoot(go);
        root.MoveToScene(persistent);
        persistent.AddRoot(go);
        foreach (var rb in go.GetComponentsInChildren<Physics.Rigidbody2D>(includeInactive: true))
        {
            rb.MoveToWorld(persistent.Physics);
        }

        foreach (var collider in go.GetComponentsInChildren<Physics.Collider2D>(includeInactive: true))
        {
            collider.Rebuild();
        }
    }

    /// <summary>The scenes whose objects take part in the frame: the active one and the persistent one.</summary>
    internal void CollectLoaded(List<Scene> into)
    {
        into.Add(ActiveScene);
        if (persistent is not null)
        {
            into.Add(persistent);
        }
    }

    /// <summary>Carries out (a stage of) a pending load; the last step of the frame.</summary>
    internal void RunPendingLoad()
    {
        var load = pending;
        if (load is null)
        {
            return;
        }

        if (load.Stages is null)
        {
            var scene = new Scene(load.SceneName, context) { HeldBack = new List<Behaviour>() };
            load.Scene = scene;
            load.Stages = builders[load.SceneName](scene).GetEnumerator();
        }

        if (!RunStages(load, untilDone: load.Operation is null))
        {
            return;
        }

        pending = null;
        load.Stages.Dispose();
        var built = load.Scene!;
        Unload(ActiveScene);
        ActiveScene = built;
        var held = built.HeldBack!;
        built.HeldBack = null;
        context.Lifecycle.Release(held);
        load.Operation?.Finish(failed: false);
        try
        {
            SceneLoaded?.Invoke(built);
        }
        catch (Exception e)
        {
            context.Logger.Error($"SceneLoaded listener threw {e.GetType().Name}: {e.Message}");
        }

        if (load.Next is { } next)
        {
            pending = new PendingLoad(next.Name, next.Operation);
        }
    }

    /// <summary>
    /// Runs build stages of the scene being loaded. New objects go into that scene (it is the active scene
    /// while a stage runs) and its behaviours stay asleep until the whole scene is in place.
    /// </summary>
    private bool RunStages(PendingLoad load, bool untilDone)
    {
        var stages = load.Stages!;
        var previous = ActiveScene;
        ActiveScene = load.Scene!;
        try
        {
            do
            {
                bool more;
                try
                {
                    more = stages.MoveNext();
                }
                catch (Exception e)
                {
                    context.Logger.Error($"<color=magenta>(SceneManager)</color> <color=red>building scene \"{load.SceneName}\" threw {e.GetType().Name}: {e.Message}</color>\n{e.StackTrace}");
                    more = false;
                }

                if (!more)
                {
                    return true;
                }

                if (load.Operation is not null)
                {
                    load.Operation.Progress = Math.Clamp(stages.Current, 0f, 0.99f);
                }
            }
            while (untilDone);

            return false;
        }
        finally
        {
            ActiveScene = previous;
        }
    }

    private SceneLoadOperation Request(string sceneName, bool asynchronous)
    {
        var operation = new SceneLoadOperation(sceneName);
        if (!builders.ContainsKey(sceneName))
        {
            context.Logger.Error($"<color=magenta>(SceneManager)</color> <color=red>no scene named \"{sceneName}\" is registered.</color>");
            operation.Finish(failed: true);
            return operation;
        }

        if (pending is { Stages: not null })
        {
            // A build is under way; the new request waits until it completes and then replaces it.
            pending.Next = (sceneName, asynchronous ? operation : null);
            return operation;
        }

        pending?.Operation?.Finish(failed: true);
        pending = new PendingLoad(sceneName, asynchronous ? operation : null);
        return operation;
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;

        // OnDestroy may create objects (effects, say) in the scene being unloaded: go round until it is empty.
        for (int round = 0; round < 8 && scene.RootObjects.Count > 0; round++)
        {
            for (int i = scene.RootObjects.Count - 1; i >= 0; i--)
            {
                if (i < scene.RootObjects.Count)
                {
                    context.Destruction.DestroyNow(scene.RootObjects[i]);
                }
            }
        }

        if (scene.RootObjects.Count > 0)
        {
            context.Logger.Error($"<color=magenta>(SceneManager)</color> <color=red>scene \"{scene.Name}\" kept creating objects while it was unloaded; {scene.RootObjects.Count} left behind.</color>");
        }

        scene.Physics.Dispose();
    }

    private static IEnumerable<float> RunOnce(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    private sealed class PendingLoad(string sceneName, SceneLoadOperation? operation)
    {
        public string SceneName { get; } = sceneName;

        public SceneLoadOperation? Operation { get; } = operation;

        public Scene? Scene { get; set; }

        public IEnumerator<float>? Stages { get; set; }

        public (string Name, SceneLoadOperation? Operation)? Next { get; set; }
    }
}
