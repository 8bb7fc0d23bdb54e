/*
 * Exercises scene loading through the scene manager of a test world: deferred, immediate and
 * staged loads, unknown names, failing builders, objects kept across loads, and several contexts
 * side by side. Tests register a builder under a name, request the scene, and run frames until the
 * swap has happened. They then look at the active scene, at the journal of a recorder, and at
 * whether old objects still convert to true.
 */
namespace Korvane.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scenes and logs do not carry
    /// over from one test to another.
    /// </summary>
    private readonly TestWorld world = new();

    private SceneManager Scenes => world.Context.SceneManager;

    [Fact]
    public void LoadScene_replaces_the_active_scene_at_the_end_of_the_frame_and_raises_SceneLoaded()
    {
        var loaded = new List<string>();
        Scenes.SceneLoaded += s => loaded.Add(s.Name);
        Scenes.Register("Menu", s => new GameObject("title"));
        var old = new GameObject("leftover");

        Scenes.LoadScene("Menu");
        // The request alone changes nothing; the swap needs the frame that follows.
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
        world.Frame();

        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.Equal(["Menu"], loaded);
        Assert.NotNull(Scenes.ActiveScene.Find("title"));
        Assert.False(old);
        Assert.Same(Scenes.ActiveScene, SceneManager.Current.ActiveScene);
    }

    [Fact]
    public void LoadSceneNow_builds_on_another_thread_and_the_first_frame_here_starts_and_updates_it()
    {
        var journal = new List<string>();
        var loaded = new List<string>();
        Scenes.SceneLoaded += s => loaded.Add(s.Name);
        // The journal is assigned after AddComponent, yet it still receives Awake, because objects
        // made by a scene builder wake only when the build is complete.
        Scenes.Register("Menu", _ => new GameObject("title").AddComponent<Recorder>().Journal = journal);
        var old = new GameObject("leftover");

        // As the window does: the scene is built while its own thread makes the device.
        var builder = new Thread(() =>
        {
            // The objects are created on this thread, so the context has to be entered here;
            // disposing the scope leaves it again.
            using (world.Context.MakeCurrent())
            {
                Scenes.LoadSceneNow("Menu");
            }
        });
        builder.Start();
        // The time limit turns a hung build into a failed test. Joining also guarantees that this
        // thread sees what the builder wrote.
        Assert.True(builder.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal("Menu", Scenes.ActiveScene.Name);
        Assert.Equal(["Menu"], loaded);
        Assert.False(old);
        // Waking is finished by the load itself, while Start is left for the first frame and so
        // becomes entry 2 below.
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);

        world.Frame();
        Assert.Equal("r.Start", journal[2]);
        Assert.Contains("r.Update", journal);
        Assert.Equal("Menu", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        var op = Scenes.LoadSceneAsync("Nowhere");
        world.Frame();
        // Done means only that the operation has ended, so code waiting on it does not hang after
        // a failure; Failed tells the two outcomes apart.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
        Assert.Contains(world.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void An_asynchronous_staged_load_reports_progress_while_the_old_scene_keeps_running()
    {
        // Each frame runs the builder up to its next yield and publishes the yielded number as
        // progress. Frame 1 creates the map and reports 0.3, frame 2 the players and 0.6. Frame 3
        // creates the hud, reaches the end, reports 1 and swaps the scenes.
        Scenes.RegisterStaged("Game", Build);
        static IEnumerable<float> Build(Scene s)
        {
            new GameObject("map");
            yield return 0.3f;
            new GameObject("players");
            yield return 0.6f;
            new GameObject("hud");
        }

        var loading = new GameObject("loading screen");
        var op = Scenes.LoadSceneAsync("Game");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            world.Frame();
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                // Between stages the old scene must stay alive and active, with the new objects
                // collected in the scene under construction.
                Assert.True(loading);
                Assert.Equal("Untitled", Scenes.ActiveScene.Name);
            }
        }

        Assert.Equal([0.3f, 0.6f, 1f], progress);
        Assert.False(loading);
        Assert.Equal(["map", "players", "hud"], Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Objects_kept_with_DontDestroyOnLoad_survive_loads_and_keep_running()
    {
        Scenes.Register("A", _ => new GameObject("a"));
        Scenes.Register("B", _ => new GameObject("b"));
        var keeper = new GameObject("connector");
        var child = new GameObject("child");
        child.Transform.SetParent(keeper.Transform);
        var journal = new List<string>();
        var recorder = keeper.AddComponent<Recorder>();
        recorder.Journal = journal;
        // Only root objects can be kept, so asking for a child keeps its whole tree. This call
        // accounts for the one warning expected at the end.
        Scenes.DontDestroyOnLoad(child); // keeps its root

        Scenes.LoadScene("A");
        world.Frame();
        Scenes.LoadScene("B");
        world.Frame();
        // Clears the entries from the loading frames, so the Update found below must come from a
        // frame after both loads.
        journal.Clear();
        world.Frame();

        Assert.True(keeper);
        Assert.True(child);
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, keeper.Scene.Name);
        Assert.Equal(keeper.Scene, child.Scene);
        Assert.Contains("r.Update", journal);
        Assert.Single(world.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_throwing_scene_builder_is_logged_and_the_scene_still_loads_with_what_was_built()
    {
        Scenes.Register("Broken", _ =>
        {
            // Created before the throw, so it must survive into the loaded scene; a failing
            // builder does not undo its work.
            new GameObject("first");
            throw new InvalidOperationException("bad map");
        });
        Scenes.LoadScene("Broken");
        world.Frame();
        Assert.Equal("Broken", Scenes.ActiveScene.Name);
        Assert.NotNull(Scenes.ActiveScene.Find("first"));
        Assert.Contains(world.Errors, e => e.Contains("bad map"));
    }

    [Fact]
    public void Several_contexts_run_side_by_side_each_with_its_own_scene_and_time()
    {
        var a = new TestWorld();
        var b = new TestWorld();
        using (a.Context.MakeCurrent())
        {
            new GameObject("in a");
        }

        using (b.Context.MakeCurrent())
        {
            new GameObject("in b");
        }

        a.Frames(3);
        b.Frames(1);
        Assert.Equal(3, a.Context.Time.FrameCount);
        Assert.Equal(1, b.Context.Time.FrameCount);
        Assert.NotNull(a.Context.SceneManager.ActiveScene.Find("in a"));
        Assert.Null(a.Context.SceneManager.ActiveScene.Find("in b"));
        // "b" was created last and so was current before the two scopes; leaving them must have
        // restored it.
        Assert.Same(b.Context, EngineContext.Current);
    }
}
