/*
 * Follows a spectator from the room list into a running match and on to its end. Ann hosts and
 * starts a game with bots, and cid finds it listed as closed but watchable, then enters by
 * WatchCustomGame. The checks compare both clients' views: cid sees the participants without being
 * one, and both finish with the same rankings.
 */
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Watching a custom game that is under way, from the browser's list, with the real menu and room server.</summary>
public sealed class WatchScenarios
{
    [Fact]
    public void A_running_custom_game_is_watched_from_the_list_and_the_watcher_takes_no_place()
    {
        using var h = MatchHarness.InMemory();
        // Both clients get the same shortened match, which lets the rankings arrive within the
        // limit of 60 given below.
        var ann = h.MenuClient("ann", match: gm => gm.Rules = gm.Rules with { GameLength = 20 });
        var cid = h.MenuClient("cid", match: gm => gm.Rules = gm.Rules with { GameLength = 20 });
        h.UntilInLobby(ann, cid);
        // Three places with bots allowed: ann takes one and bots fill the other two, which gives
        // the three participants counted later.
        ann.Do(k => k.CreateCustomGame(0, 3, allowBots: true));
        h.Until(() => ann.Service.InRoom, "ann hosts");
        ann.Do(k => k.StartCustomGame());
        h.Until(() => ann.Gm is { GameStarted: true }, "ann's game is under way");

        // The list shows the game closed (no joining) but watchable, and the row's buttons say so.
        h.Until(() => cid.Connector()!.Rooms.Any(r => r.Name == "ann" && !r.IsOpen && r.CanWatch), "cid's list shows the running game as watchable");
        var listing = cid.Connector()!.Rooms.Single(r => r.Name == "ann");
        var row = cid.As(() =>
        {
            // The row is put together by hand with just the two buttons under test, and Set then
            // applies the listing that came from the server.
            var item = new GameObject("row").AddComponent<RoomItem>();
            item.JoinBTN = new GameObject("join").AddComponent<Korvane.Engine.UI.Button>();
            item.WatchBTN = new GameObject("watch").AddComponent<Korvane.Engine.UI.Button>();
            item.Set(listing, new GameObject("browser").AddComponent<LobbyBrowserUI>());
            return item;
        });
        Assert.False(row.JoinBTN!.Interactable);
        Assert.True(row.WatchBTN!.Interactable);

        cid.Do(k => k.WatchCustomGame(listing));
        h.Until(() => cid.Gm is { GameStarted: true }, "cid is in the match, watching");
        Assert.True(cid.Service.IsSpectator);
        Assert.Null(cid.Service.LocalPlayer);
        Assert.Equal(3, ann.As(() => ann.Gm!.Roster.GetPlayerList().Count));
        // The roster entries and the characters are both awaited, because cid can be in the match
        // before it has copies of them.
        h.Until(() => cid.As(() => cid.Gm!.Roster.GetPlayerList().Count) == 3 && cid.As(() => cid.Gm!.Roster.PlayerControllers.Count(p => p)) == 3, "cid sees the three participants");
        Assert.DoesNotContain(cid.As(() => cid.Gm!.Roster.GetPlayerList().Select(p => p.PlayerName).ToList()), n => n == "cid");
        Assert.DoesNotContain(ann.Service.PlayerList, p => p.NickName == "cid");
        // The server's count stays at one: neither the two bots nor the watcher takes a player's
        // place in the room.
        h.Until(() => cid.Service.CurrentRoom is not null && ann.Service.CurrentRoom!.PlayerCount == 1, "ann's room still holds one player");

        h.UntilRankings(60, ann, cid);
        Assert.Equal(ann.As(() => ann.Gm!.PlayerRankings.ToArray()), cid.As(() => cid.Gm!.PlayerRankings.ToArray()));
        Assert.Empty(cid.Log.Lines(LogLevel.Error));
    }
}
