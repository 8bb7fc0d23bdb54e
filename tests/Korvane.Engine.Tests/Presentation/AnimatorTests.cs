/*
 * Tests how the animator picks states, advances frames and raises events, by stepping a TestWorld
 * through chosen frame times. Build puts a sprite renderer, an event receiver and an animator on
 * one object, and most tests then change parameters, run frames and read the state name, the
 * sprite name or the recorded calls. Controllers come from code or from JSON, and one test runs
 * without any. Frame lengths are chosen so that the expected frame or event can be worked out from
 * the fps.
 */
using System.Numerics;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.Presentation;

public sealed class AnimatorTests
{
    private static Sprite Frame(string name) => new(name, "sheet.png", new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0f), 64f);

    /// <summary>
    /// Frames are named after the animation plus their index, so a sprite name such as run.3 tells
    /// a test which frame is showing.
    /// </summary>
    private static SpriteAnimation Anim(string name, int frames, float fps, bool loop) =>
        new(name, Enumerable.Range(0, frames).Select(i => Frame($"{name}.{i}")).ToArray(), fps, loop);

    /// <summary>Counts the animation events it receives.</summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Animation events find these methods by name although they are private, so renaming one
        /// means changing the strings in the tests too.
        /// </summary>
        private void Step() => Calls.Add("Step");

        private void Say(string word) => Calls.Add("Say:" + word);

        /// <summary>
        /// Deactivates the object that also carries the animator, so the animation is cut off from
        /// inside its own event.
        /// </summary>
        private void Hide() => GameObject.SetActive(false);
    }

    private static (TestWorld World, Animator Animator, SpriteRenderer Renderer, Receiver Receiver) Build(AnimatorController controller)
    {
        var world = new TestWorld();
        var go = new GameObject("Body");
        var renderer = go.AddComponent<SpriteRenderer>();
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        // Assigning the controller enters its default state at once: tests read the state and
        // first sprite before any frame has run.
        animator.Controller = controller;
        return (world, animator, renderer, receiver);
    }

    private static AnimatorController Character()
    {
        var c = new AnimatorController("character")
            .AddParameter("Moving", AnimatorParameterType.Bool)
            .AddParameter("Dead", AnimatorParameterType.Bool)
            .AddParameter("MeleeAttack", AnimatorParameterType.Trigger);
        // No default state is named; the tests expect to begin in Idle, the first state added.
        c.AddState("Idle", Anim("idle", 4, 8, loop: true));
        c.AddState("Run", Anim("run", 8, 10, loop: true));
        c.AddState("Dead", Anim("dead", 2, 8, loop: false));
        c.AddState("Strike", Anim("strike", 4, 16, loop: false));
        c.AddTransition("Idle", "Run", new AnimatorCondition("Moving", AnimatorConditionMode.If));
        c.AddTransition("Run", "Idle", new AnimatorCondition("Moving", AnimatorConditionMode.IfNot));
        c.AddAnyStateTransition("Dead", new AnimatorCondition("Dead", AnimatorConditionMode.If));
        c.AddAnyStateTransition("Strike", new AnimatorCondition("MeleeAttack", AnimatorConditionMode.If));
        // Has no condition: Strike falls back to Idle when its 4 frames at 16 fps, 0.25 s, have
        // played.
        c.AddExitTransition("Strike", "Idle");
        return c;
    }

    [Fact]
    public void Parameters_drive_the_states_and_the_frames_shown()
    {
        var (world, animator, renderer, _) = Build(Character());
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal("idle.0", renderer.Sprite!.Name);

        animator.SetBool("Moving", true);
        // Half a frame at 10 fps, so Run still shows frame 0; the three steps of 0.1 s that follow
        // move it to frame 3.
        world.Frame(0.05);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(0, animator.CurrentFrame);
        world.Frames(3, 0.1);
        Assert.Equal("run.3", renderer.Sprite.Name);

        animator.Speed = 2f;
        // At double speed 0.1 s is worth two frames, from 3 to 5.
        world.Frame(0.1);
        Assert.Equal("run.5", renderer.Sprite.Name);

        animator.SetBool("Moving", false);
        world.Frame(0.01);
        Assert.Equal("Idle", animator.CurrentStateName);

        // Any-state transitions win, and a non-looping state holds its last frame.
        animator.SetBool("Dead", true);
        // Dead lasts only 0.25 s but runs for a full second while its condition stays true.
        // Re-entering the state on each step would keep showing dead.0.
        world.Frames(10, 0.1);
        Assert.Equal("Dead", animator.CurrentStateName);
        Assert.Equal("dead.1", renderer.Sprite.Name);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_exit_time_returns_to_idle()
    {
        var (world, animator, _, _) = Build(Character());

        animator.SetTrigger("MeleeAttack");
        world.Frame(0.01);
        Assert.Equal("Strike", animator.CurrentStateName);
        // A trigger can be read like a bool, and taking the transition has already cleared it.
        Assert.False(animator.GetBool("MeleeAttack"));

        // The 0.4 s outlast the 0.25 s strike, and with the trigger used up nothing starts a
        // second one.
        world.Frames(20, 0.02);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0.016, 60)]
    [InlineData(0.05, 20)]
    [InlineData(0.25, 4)]
    public void A_looping_event_fires_once_per_loop_whatever_the_frame_time(double frame, int frames)
    {
        var c = new AnimatorController();
        c.AddState("Walk", Anim("walk", 4, 4, loop: true)).AddFrameEvent(2, "Step"); // 1 s loop, event at 0.5 s
        var (world, _, _, receiver) = Build(c);

        world.Frames(frames, frame); // about 1 s: one pass through 0.5 s
        Assert.Equal(["Step"], receiver.Calls);

        world.Frames(frames * 2, frame); // two more seconds: two more loops
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Fact]
    public void Events_at_the_start_and_the_end_of_a_one_shot_state_fire_once_and_may_take_an_argument()
    {
        var c = new AnimatorController();
        // A state can have a length without an animation. The events sit on both edges of that
        // length, where one could easily be missed or repeated.
        c.AddState("Pop", length: 0.5f).AddEvent(0f, "Say", "start").AddEvent(0.5f, "Say", "end");
        var (world, animator, _, receiver) = Build(c);

        // Runs for 1 s, twice the state's length, so the end event would show up again if it fired
        // on every later frame.
        world.Frames(50, 0.02);
        Assert.Equal(["Say:start", "Say:end"], receiver.Calls);

        // Playing the finished state again starts it from zero, so both events fire a second time
        // and make four calls.
        animator.Play("Pop");
        world.Frames(50, 0.02);
        Assert.Equal(4, receiver.Calls.Count);
    }

    [Fact]
    public void An_event_that_hides_the_object_stops_the_animation_there()
    {
        var c = new AnimatorController().AddParameter("close", AnimatorParameterType.Bool);
        c.AddState("Open", length: 1f, loop: true);
        c.AddState("Closing", length: 0.2f).AddEvent(0.2f, "Hide");
        c.AddTransition("Open", "Closing", new AnimatorCondition("close", AnimatorConditionMode.If));
        var (world, animator, _, _) = Build(c);

        world.Frames(5);
        animator.SetBool("close", true);
        world.Frames(20);

        Assert.False(animator.GameObject.ActiveSelf);
        // Deactivation leaves the state name as it was; a reset shows only after the object is
        // activated again, as the next test checks.
        Assert.Equal("Closing", animator.CurrentStateName);
    }

    [Fact]
    public void Reactivated_objects_start_over_unless_told_to_keep_their_state()
    {
        var (world, animator, _, _) = Build(Character());
        animator.SetBool("Moving", true);
        world.Frame();
        Assert.Equal("Run", animator.CurrentStateName);

        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        // Reactivation resets the state and the parameters at once, without a frame in between.
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("Moving"));

        // With this set, Run survives the same off and on cycle.
        animator.KeepStateOnDisable = true;
        animator.SetBool("Moving", true);
        world.Frame();
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.Equal("Run", animator.CurrentStateName);
    }

    [Fact]
    public void Unknown_names_are_logged_once_and_ignored()
    {
        var (world, animator, _, _) = Build(Character());

        // The repeated call must not add a second warning, as the single match below requires.
        animator.SetBool("Flying", true);
        animator.SetBool("Flying", true);
        animator.Play("Swim");
        world.Frame();

        Assert.Equal("Idle", animator.CurrentStateName);
        var warnings = world.Log.Lines(LogLevel.Warning);
        Assert.Single(warnings, l => l.Contains("'Flying'"));
        Assert.Single(warnings, l => l.Contains("'Swim'"));
    }

    [Fact]
    public void A_controller_reads_from_data()
    {
        var catalog = new AssetCatalog();
        // Added before the controller is read, because the JSON refers to this animation by name
        // and FromJson looks to the catalogue for it.
        catalog.Add(Anim("bubble.open", 3, 12, loop: false));
        const string Json = """
            {
              "parameters": { "close": "bool", "Speed": "float" },
              "default": "Open",
              "states": {
                "Open": { "animation": "bubble.open" },
                "Shown": { "length": 1, "loop": true },
                "Close": { "length": 0.25, "events": [ { "time": 0.25, "method": "Hide" } ] }
              },
              "transitions": [
                { "from": "Open", "to": "Shown", "exitTime": 1 },
                { "from": "*", "to": "Close", "when": [ "close", "Speed > 0.5" ] }
              ]
            }
            """;
        var controller = AnimatorController.FromJson(Json, catalog, "bubble.json");
        var (world, animator, renderer, _) = Build(controller);

        Assert.Equal("bubble.open.0", renderer.Sprite!.Name);
        world.Frames(20);
        Assert.Equal("Shown", animator.CurrentStateName);

        animator.SetBool("close", true);
        // Only close is set while Speed is still 0. All conditions in the when list must hold, so
        // the state stays Shown until Speed passes 0.5.
        world.Frames(2);
        Assert.Equal("Shown", animator.CurrentStateName);
        animator.SetFloat("Speed", 1f);
        world.Frames(20);
        // The Close state ran to its event at 0.25 s, which called Hide on the receiver.
        Assert.False(animator.GameObject.ActiveSelf);

        // A parameter type the reader does not know is rejected, and the message carries the name
        // passed in as the last argument.
        var bad = Assert.Throws<AssetFormatException>(() => AnimatorController.FromJson("{ \"parameters\": { \"x\": \"colour\" } }", catalog, "bad.json"));
        Assert.Contains("bad.json", bad.Message);
    }

    [Fact]
    public void Without_a_controller_play_takes_catalogue_animations_by_name()
    {
        var world = new TestWorld();
        var catalog = new AssetCatalog();
        catalog.Add(Anim("fx.explosion", 4, 20, loop: false));
        // Ties the catalogue to the world's context, which is where an animator without a
        // controller finds animations by name; it has to happen before Play.
        AssetCatalog.Use(world.Context, catalog);
        var go = new GameObject("Boom");
        var renderer = go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();

        animator.Play("fx.explosion");
        // At 20 fps a frame lasts 0.05 s, so three steps move from frame 0 to 3, the last one. The
        // state takes the animation's own name.
        world.Frames(3, 0.05);

        Assert.Equal("fx.explosion", animator.CurrentStateName);
        Assert.Equal("fx.explosion.3", renderer.Sprite!.Name);
    }
}
