using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// Scenarios of the room service, written once and run on real loopback UDP and on the simulated
/// network with latency, loss and reordering (see the two classes at the end).
/// </summary>
public abstract class RoomScenarios : IDisposable
{
    protected RoomScenarios(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    private static PropertyTable Props(params (string Key, object? Value)[] items)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in items)
        {
            t[k] = v;
        }
        return t;
    }

    [Fact]
    public void Connecting_reports_states_region_and_ping_and_a_wrong_version_is_refused_with_a_reason()
    {
        var a = Net.NewClient("Ann");
        var rec = new Recorder(a);
        Assert.False(a.IsConnectedAndReady);
        Net.Connect(a);
        Assert.Equal([ClientState.ConnectingToMaster, ClientState.ConnectedToMaster], rec.States);
        Assert.True(a.IsConnectedAndReady);
        Assert.Equal("test-region", a.Region);
        Net.Until(() => a.Ping > 0 || a.ServerTime > 0.3, "a ping sample");
        Assert.InRange(a.Ping, 0, 200);
        Assert.True(a.JoinLobby());
        Net.Until(() => a.InLobby, "lobby");
        Assert.Equal(ClientState.JoinedLobby, a.State);

        var old = Net.NewClient("Old", Net.Settings with { GameVersion = "0.0" });
        var oldRec = new Recorder(old);
        Assert.True(old.Connect());
        Net.Until(() => old.State == ClientState.Disconnected, "refusal");
        Assert.Equal(DisconnectCause.InvalidVersion, oldRec.Disconnects.Single().Cause);
        Assert.Contains("0.0", oldRec.Disconnects.Single().Message);

        var stranger = Net.NewClient("Stranger", Net.Settings with { AppId = "other" });
        var strangerRec = new Recorder(stranger);
        stranger.Connect();
        Net.Until(() => stranger.State == ClientState.Disconnected, "refusal");
        Assert.Equal(DisconnectCause.InvalidApplication, strangerRec.Disconnects.Single().Cause);
    }

    [Fact]
    public void Create_and_join_by_name_go_through_the_game_server_and_failures_come_back_with_codes()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var c = Net.NewClient("Cid");
        var ra = new Recorder(a);
        var rb = new Recorder(b);
        var rc = new Recorder(c);
        Net.Create(a, "alpha", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("map", 1)) });
        Assert.Equal(["connected", "created", "joined"], ra.Events);
        Assert.Equal(
            [ClientState.ConnectingToMaster, ClientState.ConnectedToMaster, ClientState.ConnectingToGameServer, ClientState.Joined],
            ra.States);
        Assert.True(a.IsMasterClient);
        Assert.Equal(1, a.LocalPlayer!.Number);
        Assert.Equal(1, a.CurrentRoom!.Properties.GetInt("map"));

        Net.Join(b, "alpha");
        Assert.Equal(2, b.LocalPlayer!.Number);
        Assert.False(b.IsMasterClient);
        Assert.Equal(["Ann", "Bob"], b.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.True(b.LocalPlayer.IsLocal);
        Assert.False(b.CurrentRoom.GetPlayer(1)!.IsLocal);
        Net.Until(() => ra.Events.Contains("entered Bob"), "Ann told of Bob");
        Assert.Equal(2, a.CurrentRoom.PlayerCount);

        Net.Connect(c);
        c.JoinRoom("alpha");
        Net.Until(() => rc.Failures.Count == 1, "full room refused");
        Assert.Equal((ErrorCode.RoomFull, "room full"), rc.Failures[0]);
        c.JoinRoom("nowhere");
        Net.Until(() => rc.Failures.Count == 2, "unknown room refused");
        Assert.Equal(ErrorCode.RoomNotFound, rc.Failures[1].Code);
        c.CreateRoom("alpha");
        Net.Until(() => rc.Failures.Count == 3, "name taken");
        Assert.Equal((ErrorCode.NameTaken, "name taken"), rc.Failures[2]);
        Assert.Equal(ClientState.ConnectedToMaster, c.State);

        c.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Net.Until(() => c.InRoom, "server-named room");
        Assert.False(string.IsNullOrEmpty(c.CurrentRoom!.Name));
        Assert.Equal(4, c.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void Random_join_takes_only_matching_open_rooms_and_fails_with_no_match()
    {
        var a = Net.NewClient("Ann");
        var b = Net.NewClient("Bob");
        var c = Net.NewClient("Cid");
        var rb = new Recorder(b);
        Net.Connect(b);
        b.JoinRandomRoom(Props(("isInMatchmaking", true)));
        Net.Until(() => rb.Failures.Count == 1, "no match");
        Assert.Equal((ErrorCode.NoMatchFound, "no match found"), rb.Failures[0]);

        Net.Create(a, null, new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = Props(("isInMatchmaking", true), ("map", 0)),
            CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
        });
        b.JoinRandomRoom(Props(("isInMatchmaking", false)));
        Net.Until(() => rb.Failures.Count == 2, "wrong property value refused");
        b.JoinRandomRoom(Props(("isInMatchmaking", true)), expectedMaxPlayers: 5);
        Net.Until(() => rb.Failures.Count == 3, "wrong capacity refused");
        Assert.All(rb.Failures, f => Assert.Equal(ErrorCode.NoMatchFound, f.Code));

        b.JoinRandomRoom(Props(("isInMatchmaking", true)), expectedMaxPlayers: 4);
        Net.Until(() => b.InRoom, "matching room joined");
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Net.Connect(c);
        c.JoinRandomRoom();
        Net.Until(() => c.InRoom, "unfiltered random join");
        Assert.Equal(a.CurrentRoom.Name, c.CurrentRoom!.Name);
    }
}

public sealed class UdpRoomScenarios() : RoomScenarios(new UdpHarness());

public sealed class MemoryRoomScenarios() : RoomScenarios(new MemoryHarness());
