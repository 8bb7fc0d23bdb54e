/*
 * Checks that join-random-or-create requests for the same properties bring players into one room,
 * made by the first request. The abstract base holds the tests and the request data; its two
 * sealed subclasses run them over a UDP harness and an in-memory one. Where the creator must be
 * late or absent, a RawPeer sends the request by hand and stops at the redirect, which leaves a
 * room reserved with nobody in it while a normal client asks for the same match.
 */
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>Quick matchmaking as one server step: join a random room or make one.</summary>
public abstract class QuickMatchTests : IDisposable
{
    protected QuickMatchTests(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    private static readonly PropertyTable Wanted = new() { ["isInMatchmaking"] = true };

    /// <summary>
    /// Built afresh at each read, while Wanted is one shared table. The isInMatchmaking value here
    /// must equal the one in Wanted, or a second request would not match the first one's room.
    /// </summary>
    private static RoomOptions QuickRoom => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new PropertyTable { ["isInMatchmaking"] = true, ["map"] = 2 },
        CustomRoomPropertiesForLobby = ["map", "isInMatchmaking"],
    };

    /// <summary>
    /// From MaxPlayers on, the fields keep the order RawPeer.Reserve writes for CreateRoom:
    /// empty-room TTL, properties, lobby keys, two lists of master-only keys, initial player
    /// properties.
    /// </summary>
    private static byte[] Ask(PropertyTable expected, RoomOptions o)
    {
        var w = new WireWriter().Begin(MessageType.JoinRandomOrCreate);
        ValueCodec.WriteTableBody(w, expected);
        w.WriteByte(0);
        w.WriteString("");
        w.WriteByte(o.MaxPlayers);
        w.WriteByte(7);
        w.WriteVarUInt(0);
        ValueCodec.WriteTableBody(w, o.CustomRoomProperties);
        w.WriteStringList(o.CustomRoomPropertiesForLobby ?? []);
        w.WriteStringList([]);
        w.WriteStringList([]);
        w.WriteVarUInt(0);
        return w.Span.ToArray();
    }

    [Fact]
    public void Players_asking_in_the_same_instant_meet_in_one_room_made_by_the_first()
    {
        var players = Enumerable.Range(0, 3).Select(i => Net.NewClient($"P{i}")).ToList();
        var recorders = players.Select(p => new Recorder(p)).ToList();
        foreach (var p in players)
        {
            Net.Connect(p);
        }
        // A second loop, with no wait between the calls, so that later requests go out before the
        // first player is seen to be in a room.
        foreach (var p in players)
        {
            Assert.True(p.JoinRandomOrCreateRoom(Wanted, 0, null, QuickRoom));
        }
        Net.Until(() => players.All(p => p.InRoom && p.CurrentRoom!.PlayerCount == 3), "all three in one room");
        Assert.Single(players.Select(p => p.CurrentRoom!.Name).Distinct());
        Assert.Single(recorders, r => r.Events.Contains("created"));
        var creator = players[recorders.FindIndex(r => r.Events.Contains("created"))];
        Assert.All(players, p => Assert.Equal(creator.LocalPlayer!.Number, p.CurrentRoom!.MasterClientNumber));
        Assert.Equal(2, creator.CurrentRoom!.Properties.GetInt("map"));
        Net.Until(() => Net.Server.Stats.Rooms == 1, "one room on the server");
    }

    [Fact]
    public void A_joiner_that_arrives_before_the_creator_waits_for_it_and_the_creator_is_master()
    {
        var creator = new RawPeer(Net);
        Net.Until(() => creator.Connected, "raw master");
        creator.Send(RawPeer.Hello("Ann", ServerRole.Master));
        creator.Send(Ask(Wanted, QuickRoom));
        Net.Until(() => creator.Count(MessageType.Redirect) == 1, "Ann's room made, Ann not there yet");
        var redirect = creator.Received.First(m => m[0] == (byte)MessageType.Redirect);
        Assert.Equal((byte)OperationKind.CreateRoom, redirect[1]);

        // Bob's quick match finds Ann's new room and reaches the game server first: he waits.
        var bob = Net.NewClient("Bob");
        var rb = new Recorder(bob);
        Net.Connect(bob);
        Assert.True(bob.JoinRandomOrCreateRoom(Wanted, 0, null, QuickRoom));
        Net.Until(() => bob.State == ClientState.ConnectingToGameServer, "Bob on his way");
        // Bob would get in during this stretch if the server did not hold him; the count of one
        // room then shows that his request made no second one.
        Net.Run(Net.QuietPeriod);
        Assert.False(bob.InRoom);
        Assert.Equal(1, Net.Server.Stats.Rooms);

        // The redirect ends with the 8-byte token of Ann's reserved place, which she presents on a
        // new game connection.
        var ann = RawPeer.Arrive(Net, "Ann", BitConverter.ToUInt64(redirect, redirect.Length - 8));
        Net.Until(() => bob.InRoom, "Bob in once Ann is");
        Assert.Equal("Ann", bob.CurrentRoom!.MasterClient!.NickName);
        Assert.Equal(["connected", "joined"], rb.Events.Where(e => e is "connected" or "joined" or "created"));
        Assert.False(ann.Closed);
    }

    [Fact]
    public void When_the_creator_never_comes_the_first_player_waiting_goes_in_as_master()
    {
        var ghost = new RawPeer(Net);
        Net.Until(() => ghost.Connected, "raw master");
        ghost.Send(RawPeer.Hello("Ghost", ServerRole.Master));
        ghost.Send(Ask(Wanted, QuickRoom));
        Net.Until(() => ghost.Count(MessageType.Redirect) == 1, "the ghost's room made");
        var bob = Net.NewClient("Bob");
        Net.Connect(bob);
        Assert.True(bob.JoinRandomOrCreateRoom(Wanted, 0, null, QuickRoom));
        // Bob gets in only when the ghost's reservation runs out, so the wait must outlast
        // ReservationSeconds; 3 s are added as margin.
        Net.Until(() => bob.InRoom, "Bob in when the ghost's place expires", timeout: NetHarness.TestOptions.ReservationSeconds + 3);
        Assert.True(bob.IsMasterClient);
        Assert.Equal(2, bob.CurrentRoom!.Properties.GetInt("map"));
        // Bob's own options carry map 2 as well, so it is this line that shows he went into the
        // ghost's room.
        Assert.Contains(Net.Log.Lines, l => l.Contains("its creator never came"));
    }
}

public sealed class UdpQuickMatchTests() : QuickMatchTests(new UdpHarness());

public sealed class MemoryQuickMatchTests() : QuickMatchTests(new MemoryHarness());
