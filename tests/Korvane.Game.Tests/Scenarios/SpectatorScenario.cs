using Korvane.Engine;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Scenarios;

/// <summary>A client that watches a running match: it follows the players' characters, never plays, and ends with the same rankings.</summary>
public sealed class SpectatorScenario
{
    [Fact]
    public void A_spectator_follows_the_players_cycles_and_roams_and_is_never_in_the_roster_or_the_rankings()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann", gm => gm.Rules = gm.Rules with { GameLength = 30 });
        var bob = h.NewClient("bob", gm => gm.Rules = gm.Rules with { GameLength = 30 });
        // The spectator keeps its own (default) length: the clock it shows must be the match's.
        var cid = h.NewClient("cid");
        h.JoinRoom(2, joining: [ann, bob]);
        cid.Service.AutomaticallySyncScene = true;
        Assert.True(cid.Service.Connect());
        h.Until(() => cid.Service.IsConnectedAndReady, "cid connected");
        Assert.True(cid.Client.WatchRoom("match"));
        h.Until(() => cid.Client.InRoom, "cid watches the room");
        h.LoadGame(ann, ann, bob, cid);
        h.Until(() => ann.Gm!.GameStarted && cid.Gm!.GameStarted, "the match starts, for the spectator too");
        Assert.Equal(30, cid.As(() => cid.Gm!.Rules.GameLength));
        h.Run(1);
        Assert.InRange(cid.As(() => cid.Gm!.RemainingGameTime), 25, 30);
        Assert.InRange(cid.As(() => cid.Gm!.RemainingGameTime) - ann.As(() => ann.Gm!.RemainingGameTime), -1, 1);

        string[] Names(GameClient c) => c.As(() => c.Gm!.Roster.Players.Select(p => p.PlayerName).Order(StringComparer.Ordinal).ToArray());
        string[] Characters(GameClient c) => c.As(() => c.Gm!.Roster.PlayerControllers.Where(p => p).Select(p => p.PlayerInstance?.PlayerName ?? "?").Order(StringComparer.Ordinal).ToArray());
        h.Until(() => Characters(cid).Length == 2, "the spectator sees both characters");
        Assert.Equal(["ann", "bob"], Names(cid));
        Assert.Equal(["ann", "bob"], Characters(cid));
        Assert.Equal(["ann", "bob"], Characters(ann));
        Assert.True(cid.Service.IsSpectator);

        // The camera follows a player and the HUD shows that player's character.
        string? Followed() => cid.As(() => cid.Gm!.GameCam!.Target is { } t && t ? t.PlayerInstance!.PlayerName : null);
        h.Until(() => Followed() is not null, "the camera follows someone");
        string first = Followed()!;
        Assert.Same(cid.As(() => cid.Gm!.GameCam!.Target!.GetComponent<Korvane.Platform.NetworkView>()), cid.As(() => cid.Gm!.OurPlayer));

        // The foot of the spectator's screen says whom it watches and how to change it; a player's has nothing there.
        string Caption() => cid.As(() => SpectatorCaption.Instance is { Shown: true } c ? c.Title!.Text + " | " + c.Hint!.Text : "hidden");
        h.Until(() => Caption() == $"Watching {first} | {SpectatorCaption.FollowHint}", $"the caption names {first}");
        Assert.False(ann.As(() => SpectatorCaption.Instance!.Shown), "a player's screen shows the spectator's caption");

        // Jump moves on to the other player; a second press back to the first.
        var keys = cid.Context.Input.State;
        foreach (string expected in new[] { first == "ann" ? "bob" : "ann", first })
        {
            keys.SetKey(Key.Space, true);
            h.Frame();
            keys.SetKey(Key.Space, false);
            h.Until(() => Followed() == expected, $"the camera follows {expected}");
            h.Until(() => Caption().StartsWith($"Watching {expected} |", StringComparison.Ordinal), $"the caption names {expected}");
        }

        // F frees the camera: it follows nobody and moves with the keys.
        keys.SetKey(Key.F, true);
        h.Frame();
        keys.SetKey(Key.F, false);
        h.Frame();
        Assert.Null(Followed());
        h.Until(() => Caption() == $"Free camera | {SpectatorCaption.FreeHint}", "the caption says the camera roams");
        float x = cid.As(() => cid.Gm!.GameCam!.LastPlayerPos.X);
        keys.SetKey(Key.D, true);
        h.Run(0.5);
        keys.SetKey(Key.D, false);
        Assert.True(cid.As(() => cid.Gm!.GameCam!.LastPlayerPos.X) > x + 3);

        // The match ends for everybody with the players' rankings; the spectator is in none of them.
        h.UntilRankings(60, ann, bob, cid);
        string[] Rankings(GameClient c) => c.As(() => c.Gm!.PlayerRankings.ToArray());
        Assert.Equal(Rankings(ann), Rankings(cid));
        Assert.DoesNotContain("cid", Rankings(cid));
        Assert.Equal(["ann", "bob"], Names(ann));
        Assert.Empty(cid.Log.Lines(LogLevel.Error));

        // The room's chat is its members': a spectator does not ask for it, so it is told no refusal.
        Assert.True(ann.As(() => ann.Context.SceneManager.ActiveScene.FindObjectOfType<MatchChat>()!.ChatClient) is not null, "the players' chat never connected");
        Assert.Null(cid.As(() => cid.Context.SceneManager.ActiveScene.FindObjectOfType<MatchChat>()!.ChatClient));
        Assert.DoesNotContain(cid.Log.Lines(LogLevel.Warning), l => l.Contains("chat", StringComparison.Ordinal));
    }
}
