using Korvane.Match;

namespace Korvane.Game.Tests.Scenarios;

public sealed class UdpScenario
{
    [Fact]
    public void Two_clients_play_a_short_match_over_loopback_udp()
    {
        using var h = MatchHarness.OverUdp();
        static void Short(GameManager gm)
        {
            gm.Rules = gm.Rules with { GameLength = 4, PreparationTime = 1 };
        }

        var ann = h.NewClient("ann", Short);
        var bob = h.NewClient("bob", Short);
        h.UntilStarted(2, [ann, bob]);
        Assert.Equal(ann.Gm!.StartTime, bob.Gm!.StartTime);

        ann.As(() => { ann.Gm.SomeoneDied(bob.Service.LocalPlayer!.Number, ann.Service.LocalPlayer!.Number); return 0; });
        h.UntilRankings(10, ann, bob);

        Assert.Equal(["ann", "bob"], bob.Gm.PlayerRankings);
        Assert.False(bob.As(() => GameManager.IsDraw));
        Assert.Equal(1, bob.Gm.Roster.GetPlayerInstance("ann")!.Kills);
        // Three seconds of play: never less; the rankings reach the clients a few frames later, and on
        // a busy machine a frame over real UDP can take a good part of a second.
        Assert.InRange(ann.Gm.ElapsedTime, 2.9, 5);
    }
}
