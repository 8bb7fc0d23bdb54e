using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Leaving one room and entering the next, with the real menu and room server.</summary>
public sealed class RoomLifecycleScenarios
{
    [Fact]
    public void Cancelling_and_queueing_again_at_once_leaves_no_bot_call_of_the_old_room_running()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.MenuClient("ann");
        var bob = h.MenuClient("bob", k => k.CreateBots = false);
        h.UntilInLobby(ann, bob);

        // Ann makes a quick-match room and becomes its master: its first bot is due 2 s later.
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom && ann.Service.IsMasterClient, "ann hosts a quick match");
        bob.Do(k => k.OnJoinRandomFailed("no match found")); // bob makes another, without bots
        h.Until(() => bob.Service.InRoom, "bob hosts his room");
        h.Run(1);

        ann.Do(k => k.CancelMatchmaking());
        h.Until(() => !ann.Service.InRoom && ann.Service.IsConnectedAndReady, "ann has left and can queue");
        ann.As(() => { ann.Menu!.FindMatch(); return 0; });
        h.Until(() => ann.Service.InRoom, "ann is in the next room");
        Assert.Equal(bob.Service.CurrentRoom!.Name, ann.Service.CurrentRoom!.Name);
        Assert.False(ann.Service.IsMasterClient);

        // Long past every delay of the old chain: nobody wrote a roster in bob's room.
        h.Run(10);
        Assert.False(bob.Service.CurrentRoom!.Properties.ContainsKey(RoomKeys.BotNames));
        Assert.Empty(ann.Connector()!.CurBots);
        Assert.Equal(2, bob.Connector()!.TotalPlayerCount);
    }

    [Fact]
    public void A_kicked_player_is_back_in_the_menu_with_a_message()
    {
        using var h = MatchHarness.InMemory();
        var host = h.MenuClient("host");
        var guest = h.MenuClient("guest");
        h.UntilInLobby(host, guest);
        host.Do(k => k.CreateCustomGame(0, 4, allowBots: false));
        h.Until(() => guest.Connector()!.Rooms.Count == 1, "the guest sees the game");
        guest.Do(k => k.JoinCustomGame(k.Rooms[0]));
        h.Until(() => host.Service.PlayerList.Count == 2, "the guest is in");

        host.As(() => host.Service.Kick(host.Service.PlayerList.Single(p => p.NickName == "guest")));
        h.Until(() => !guest.Service.InRoom, "the guest is out");
        h.Frame();
        h.Frame();
        Assert.Equal(Connector.KickedMessage, guest.MenuMessage);
        Assert.False(guest.Menu!.CustomGameRoomPanel!.ActiveSelf);
    }
}
