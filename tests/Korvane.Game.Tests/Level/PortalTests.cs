/*
 * Exercises portals on a one-character rig, where the local player has number 1. Tests either call
 * TriggerPortal directly, with no frame in between, or press keys and step frames so that the
 * trigger colliders and the network path do the work. MakePortal places a portal and Link gives it
 * its exits, so a portal must be made before it can be linked, and one never used as a source
 * stays exit-only.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Player;
using Korvane.Level;
using Korvane.Player;

namespace Korvane.Game.Tests.Level;

public class PortalTests
{
    /// <summary>
    /// Seconds per frame. The key-driven loops below stop at 60 frames, which is 1.2 s of walking.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// The exit point is an offset from the portal's position, not a world position: a portal at
    /// (0, 40) with exit point (0, 1) delivers at (0, 41).
    /// </summary>
    private static Portal MakePortal(CharacterRig rig, string name, Vector2 at, Vector2 exitPoint)
    {
        LevelObjects.RegisterTemplates(rig.Client.Context.Templates);
        var go = Templates.Instantiate(LevelObjects.PortalTemplate, at);
        go.Name = name;
        var portal = go.GetComponent<Portal>()!;
        portal.ExitPoint = exitPoint;
        return portal;
    }

    /// <summary>
    /// Replaces the exit list as a whole, then refreshes the graphics, because which of the Normal
    /// and ExitOnly objects shows depends on whether there are exits.
    /// </summary>
    private static void Link(Portal from, params Portal[] to)
    {
        from.Exit = [.. to];
        from.RefreshGraphics();
    }

    [Fact]
    public void One_exit_is_always_taken_and_three_exits_share_arrivals_about_equally()
    {
        // The character starts ten units above the entry, so in the single frame that runs it
        // cannot fall into the trigger and add a teleport of its own.
        using var rig = new CharacterRig(spawnAt: new Vector2(0, 50));
        var pc = rig.Mine;
        var entry = MakePortal(rig, "Entry", new Vector2(0, 40), Vector2.Zero);
        var exits = new[]
        {
            MakePortal(rig, "E0", new Vector2(-20, 40), new Vector2(0, 1)),
            MakePortal(rig, "E1", new Vector2(0, 60), new Vector2(0, 1)),
            MakePortal(rig, "E2", new Vector2(20, 40), new Vector2(0, 1)),
        };
        rig.Frame(Step);

        Link(entry, exits[1]);
        // No frame runs between the calls, so gravity cannot move the character and its position
        // can be compared exactly with the arrival point.
        for (int i = 0; i < 50; i++)
        {
            entry.TriggerPortal(1);
            Assert.Equal(exits[1].ArrivalPoint, pc.Transform.Position);
        }

        Link(entry, exits);
        const int Trials = 3000;
        var counts = new int[3];
        for (int i = 0; i < Trials; i++)
        {
            entry.TriggerPortal(1);
            var at = pc.Transform.Position;
            // The exact match works for the same reason. An arrival anywhere but at the three
            // exits gives index -1, which throws and so fails the test.
            counts[Array.FindIndex(exits, e => e.ArrivalPoint == at)]++;
        }

        // An even share is 1000 of the 3000 trials. The range accepts about 900 to 1110, wide
        // enough for chance but not for an exit that is clearly preferred.
        Assert.All(counts, c => Assert.InRange(c / (double)Trials, 0.30, 0.37));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_pair_does_not_send_an_arrival_back_until_it_has_left_the_exit_and_entered_again()
    {
        using var rig = new CharacterRig();
        // A centre at 0.85 with an offset of -0.83 puts the arrival at height 0.02, just above the
        // floor and inside the portal's own trigger.
        var a = MakePortal(rig, "A", new Vector2(4, 0.85f), new Vector2(0, -0.83f));
        var b = MakePortal(rig, "B", new Vector2(-6, 0.85f), new Vector2(0, -0.83f));
        Link(a, b);
        Link(b, a);
        int enteredA = 0, enteredB = 0, arrivedB = 0;
        a.OnPlayerEnter.Add(_ => enteredA++);
        b.OnPlayerEnter.Add(_ => enteredB++);
        b.OnPlayerArrived.Add(_ => arrivedB++);
        var pc = rig.Mine;
        var keys = rig.Client.Context.Input.State;

        keys.SetKey(Key.D, true);
        // Stops in the very frame of the entry, so the checks that follow see the state right
        // after the teleport, before the character walks on.
        for (int i = 0; i < 60 && enteredA == 0; i++)
        {
            rig.Frame(Step);
        }

        Assert.Equal(1, enteredA);
        Assert.Equal(1, arrivedB);
        Assert.Contains(1, b.Arriving);
        // A stands at 4 and B at -6, so only a teleport can have brought the character this far
        // left.
        Assert.True(pc.Transform.Position.X < -5f);

        rig.Frames(5, Step);                       // still inside B, walking right: ignored
        Assert.Equal(0, enteredB);
        rig.Frames(25, Step);                      // walked out of B's trigger
        Assert.DoesNotContain(1, b.Arriving);
        Assert.Equal(0, enteredB);

        keys.SetKey(Key.D, false);
        keys.SetKey(Key.A, true);                  // back into B: now it sends to A
        for (int i = 0; i < 60 && enteredB == 0; i++)
        {
            rig.Frame(Step);
        }

        Assert.Equal(1, enteredB);
        Assert.Contains(1, a.Arriving);
        rig.Frames(5, Step);
        Assert.Equal(1, enteredA);                 // arrived inside A, which ignores it
        // One call for A to B and one for B to A. The two arrivals inside a trigger added none.
        Assert.Equal(2, rig.Network.Rpcs.Count(r => r == nameof(Portal.TriggerPortal)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_remote_characters_entry_sends_nothing_and_an_exit_only_portal_ignores_everyone()
    {
        using var rig = new CharacterRig();
        var a = MakePortal(rig, "A", new Vector2(4, 0.85f), Vector2.Zero);
        var target = MakePortal(rig, "Exit only", new Vector2(-30, 0.85f), Vector2.Zero);
        Link(a, target);
        Assert.True(target.ExitOnly!.ActiveSelf);
        Assert.False(target.Normal!.ActiveSelf);
        Assert.True(a.Normal!.ActiveSelf);
        Assert.False(a.ExitOnly!.ActiveSelf);

        // The copy belongs to player 2 and stands inside A, which has an exit. This client must
        // neither send the call for it nor move it.
        var remote = rig.RemoteCopy(owner: 2, at: new Vector2(4, 0.02f));
        rig.Frames(10, Step);
        Assert.DoesNotContain(nameof(Portal.TriggerPortal), rig.Network.Rpcs);
        Assert.True(Vector2.Distance(new Vector2(4, 0.02f), remote.Transform.Position) < 0.01f);

        // The local character would be allowed to send, so here only the missing exits keep the
        // portal from acting.
        rig.Mine.Teleport(new Vector3(-30, 0.02f, 0));
        rig.Frames(10, Step);
        Assert.DoesNotContain(nameof(Portal.TriggerPortal), rig.Network.Rpcs);
        Assert.Equal(-30f, rig.Mine.Transform.Position.X, 2);
    }

    [Fact]
    public void Entry_and_exit_effects_come_from_the_pools_at_the_arrival_points()
    {
        using var rig = new CharacterRig(spawnAt: new Vector2(0, 50));
        var entry = MakePortal(rig, "Entry", new Vector2(0, 40), new Vector2(0, 1));
        var exit = MakePortal(rig, "Exit", new Vector2(10, 40), new Vector2(0, 2));
        Link(entry, exit);
        rig.Frame(Step);

        entry.TriggerPortal(1);
        entry.TriggerPortal(42);                   // nobody has that number here: ignored

        // Single also proves that the call for number 42 took no second effect from the pool.
        var enter = rig.Pooler.FindPool(CharacterTemplates.PortalEnterPool)!.PooledObjects.Single(o => o.ActiveSelf);
        var leave = rig.Pooler.FindPool(CharacterTemplates.PortalExitPool)!.PooledObjects.Single(o => o.ActiveSelf);
        Assert.Equal(new Vector2(0, 41), enter.Transform.Position);
        Assert.Equal(new Vector2(10, 42), leave.Transform.Position);
        Assert.Equal(["portal.in"], entry.AudioSource!.History);
        Assert.Equal(["portal.out"], exit.AudioSource!.History);
    }
}
