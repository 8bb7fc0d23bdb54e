/*
 * Tests small helpers on their own: timed removal, spinning, the error line format and animation
 * callbacks. Each test creates its own HeadlessClient, whose frames last 0.02 s, and steps it by
 * hand where time matters.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Game.Tests.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Combat;

public class UtilityTests
{
    [Fact]
    public void Auto_destroy_with_disable_only_restarts_its_delay_when_handed_out_again()
    {
        var client = new HeadlessClient();
        var go = new GameObject("Effect");
        // The object is inactive while the component is added, so its settings are in place before
        // enabling starts the delay.
        go.SetActive(false);
        var auto = go.AddComponent<AutoDestroy>();
        auto.DisableOnly = true;
        auto.Delay = 0.5f;

        go.SetActive(true);
        client.Frames(20);                       // 0.4 s
        go.SetActive(false);
        go.SetActive(true);                      // handed out again before the delay ran out
        client.Frames(10);                       // 0.6 s after the first enable, 0.2 s after the second
        Assert.True(go.ActiveSelf);
        client.Frames(16);                       // 0.52 s after the second enable
        Assert.False(go.ActiveSelf);
        // The object still exists and is only inactive; a destroyed one would convert to false.
        Assert.True(go);
    }

    [Fact]
    public void Auto_destroy_without_disable_only_destroys_the_object_after_its_delay()
    {
        var client = new HeadlessClient();
        var go = new GameObject("Shell");
        go.SetActive(false);
        var auto = go.AddComponent<AutoDestroy>();
        auto.Delay = 0.3f;
        go.SetActive(true);
        // Ten frames are 0.2 s, short of the 0.3 s delay; the next ten bring it to 0.4 s.
        client.Frames(10);
        Assert.True(go);
        client.Frames(10);
        Assert.False(go);
    }

    [Fact]
    public void Auto_spin_turns_at_its_z_speed()
    {
        var client = new HeadlessClient();
        var spin = new GameObject("Spinner").AddComponent<AutoSpin>();
        spin.Speed = new Vector3(0, 0, 90);
        // Fifty frames make one second, so a speed of 90 a second gives 90.
        client.Frames(50);
        Assert.Equal(90f, spin.Transform.LocalRotation, 1);
    }

    [Fact]
    public void The_error_line_has_its_exact_form()
    {
        var client = new HeadlessClient();

        var pooler = new GameObject("P").AddComponent<ObjectPooler>();
        Helper.LogError(pooler, "went wrong");

        // The tag holds the component's full type name, not its object's name, and Single shows
        // that one call writes one entry.
        Assert.Equal("<color=magenta>(Korvane.Combat.ObjectPooler)</color> <color=red>went wrong</color>", client.Log.Entries.Single().Message);
    }

    [Fact]
    public void Animation_event_raises_every_callback_and_a_throwing_one_does_not_stop_the_rest()
    {
        var client = new HeadlessClient();
        var ev = new GameObject("Anim").AddComponent<AnimationEvent>();
        var calls = new List<int>();
        // Raising the event with no callbacks must neither throw nor log, as the single error
        // below has to come from the throwing callback.
        ev.DoEvent();
        ev.DoEventCallbacks.Add(() => calls.Add(1));
        ev.DoEventCallbacks.Add(() => throw new InvalidOperationException("boom"));
        ev.DoEventCallbacks.Add(() => calls.Add(3));

        ev.DoEvent();

        Assert.Equal([1, 3], calls);
        Assert.Single(client.Errors);
    }
}
