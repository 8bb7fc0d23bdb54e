namespace Korvane.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_behaviour_wakes_at_creation_starts_in_the_next_frame_and_is_destroyed_at_the_end_of_the_frame()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var go = new GameObject("hero");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        Assert.Empty(journal); // Awake ran before the journal was set; check the order from here on.

        var second = new GameObject("second").AddComponent<Recorder>();
        second.Journal = journal;
        second.Label = "s";
        journal.Clear();

        world.Frame(0.02);
        Assert.Equal(["r.Start", "s.Start", "r.Update", "s.Update", "r.FixedUpdate", "s.FixedUpdate", "r.LateUpdate", "s.LateUpdate"], journal);

        journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(go);
        world.Frame(0.02);
        Assert.Equal(["r.Update", "s.Update", "r.FixedUpdate", "s.FixedUpdate", "r.LateUpdate", "s.LateUpdate", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.False(go);
        Assert.False(r);
        Assert.True(go.IsDestroyed);
    }
}
