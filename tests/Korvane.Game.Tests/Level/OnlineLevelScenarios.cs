using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Level;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Level;

/// <summary>The arena's portals and jump pads over the real room server, two clients.</summary>
public sealed class OnlineLevelScenarios
{
    [Fact]
    public void The_arenas_level_objects_exist_on_both_clients_and_a_pad_and_a_portal_act_for_everybody()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.JoinRoom(2, joining: [ann, bob]);
        h.LoadGame(ann, ann, bob);
        PlayerController Ann(GameClient c) => c.As(() => c.Gm!.Roster.PlayerControllers.Single(p => p.PlayerInstance!.PlayerName == "ann"));
        List<T> All<T>(GameClient c) where T : class => c.Context.SceneManager.ActiveScene.FindObjectsOfType<T>();
        h.Until(() => All<Portal>(bob).Count == 4 && All<JumpPad>(bob).Count == 2 && bob.As(() => bob.Gm!.Roster.PlayerControllers.Count) == 2, "bob has the level objects and both characters");
        h.Until(() => ann.Gm!.GameStarted && bob.Gm!.GameStarted, "the match has started", timeout: 15);
        var map = ann.Gm!.ActiveMap!.Data!;

        // Every client links the same exits: west and east lead to each other, the summit only receives.
        foreach (var c in new[] { ann, bob })
        {
            var portals = All<Portal>(c).ToDictionary(p => p.GameObject.Name);
            Assert.Equal([portals["east"]], portals["west"].Exit);
            Assert.Equal([portals["west"]], portals["east"].Exit);
            Assert.Empty(portals["summit"].Exit);
            Assert.True(portals["summit"].ExitOnly!.ActiveSelf);
        }

        // Ann steps onto a pad: launched once, and both clients hear the spring.
        var pad = map.JumpPads[0];
        ann.As(() => { Ann(ann).Teleport(new Vector3(pad.Center, 0)); return 0; });
        h.Until(() => Ann(ann).MovementController!.Velocity.Y > 5, "ann is launched");
        h.Run(0.5);
        foreach (var c in new[] { ann, bob })
        {
            var heard = All<JumpPad>(c).Single(p => p.MapIndex == 0).AudioSource!.History;
            Assert.Equal(["jumppad"], heard);
        }

        // Ann walks into the west portal: she comes out at the east one on both clients.
        h.Until(() => Ann(ann).MovementController!.IsGrounded, "ann is back on the ground");
        var west = map.Portals.Single(p => p.Name == "west");
        var east = map.Portals.Single(p => p.Name == "east");
        var arrival = east.Center + east.ExitPoint;
        ann.As(() => { Ann(ann).Teleport(new Vector3(west.Center, 0)); return 0; });
        h.Until(() => Vector2.Distance(Ann(ann).Transform.Position, arrival) < 3, "ann comes out of the east portal");
        h.Until(() => Vector2.Distance(Ann(bob).Transform.Position, Ann(ann).Transform.Position) < 0.1f, "bob sees ann there", timeout: 3);
        var eastOnBob = All<Portal>(bob).Single(p => p.GameObject.Name == "east");
        Assert.Contains("portal.out", eastOnBob.AudioSource!.History);
        Assert.Equal(1, All<Portal>(bob).Single(p => p.GameObject.Name == "west").AudioSource!.History.Count(s => s == "portal.in"));
    }
}
