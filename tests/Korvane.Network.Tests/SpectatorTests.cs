/*
 * Exercises room spectating from end to end, against a server that allows two spectators per room.
 * The tests sit in an abstract class and run once for each sealed subclass, which passes in a UDP
 * or an in-memory harness. A test sets up the players with FullRoom, brings in a spectator as a
 * NetworkClient through Watch or as a raw peer through WatchByHand, then acts and waits with
 * Net.Until for the outcome. A request method returns before the server has answered, so results
 * are read after such a wait, and baselines for counters are taken before the action they measure.
 */
using System.Numerics;
using System.Text;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>
/// Watching a room: a spectator receives what the players receive, takes no place, is never a player,
/// is counted apart in the lobby, is capped per room, and every change it asks for is refused.
/// </summary>
public abstract class SpectatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case gets a harness of its own and
    /// Dispose ends it; rooms, log lines and counts do not carry over to the next case.
    /// </summary>
    protected SpectatorTests(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Static because the subclasses read it in their base constructor call, where no instance
    /// exists yet. The cap test relies on the number 2: One and Two fill the places and Three is
    /// refused.
    /// </summary>
    public static ServerOptions CappedOptions => NetHarness.TestOptions with { MaxSpectatorsPerRoom = 2 };

    /// <summary>Ann (master) and Bob fill a room of two; Ann has a character.</summary>
    private (NetworkClient Ann, NetworkClient Bob, NetworkObject Character) FullRoom(string name = "arena", bool close = true)
    {
        var ann = Net.NewClient("Ann");
        var bob = Net.NewClient("Bob");
        Net.Create(ann, name, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new PropertyTable { ["map"] = 1 },
            CustomRoomPropertiesForLobby = ["map"],
        });
        Net.Join(bob, name);
        // The 7 travels as instantiation data and is checked again on the spectator's copy of the
        // object, so a late arrival must receive it as well.
        var character = ann.Instantiate("Player", Vector3.One, Quaternion.Identity, data: [7])!;
        if (close)
        {
            Assert.True(ann.SetRoomOpen(false));
        }
        // Both views of the room, Ann's own too: her change comes back to her from the server like to Bob.
        Net.Until(() => bob.Objects.Count == 1 && ann.CurrentRoom!.PlayerCount == 2 && bob.CurrentRoom!.IsOpen == !close && ann.CurrentRoom!.IsOpen == !close, "the room set up");
        return (ann, bob, character);
    }

    /// <summary>
    /// Connects only a client that is Disconnected, so one that was refused earlier and is back on
    /// the master can be passed in again. A true result from WatchRoom means just that the request
    /// went out, since watching a missing room returns true as well; InRoom is what shows success.
    /// </summary>
    private void Watch(NetworkClient c, string room)
    {
        if (c.State == ClientState.Disconnected)
        {
            Net.Connect(c);
        }
        Assert.True(c.WatchRoom(room));
        Net.Until(() => c.InRoom, $"{c.NickName} watching {room}");
    }

    /// <summary>
    /// Goes through the two steps of watching by hand: ask the master, then arrive with the number
    /// from its answer. That number is the last eight bytes of the Redirect message, so in a
    /// message of 20 bytes it is read from offset 12. First throws if no Redirect came, which ends
    /// the test there. The peer returned can send any bytes, without going through NetworkClient's
    /// own methods.
    /// </summary>
    private static RawPeer WatchByHand(NetHarness net, string nick, string room)
    {
        var master = RawPeer.Ask(net, nick, MessageType.WatchRoom, w => w.WriteString(room));
        var redirect = master.Received.First(m => m[0] == (byte)MessageType.Redirect);
        return RawPeer.Arrive(net, nick, BitConverter.ToUInt64(redirect, redirect.Length - 8));
    }

    /// <summary>
    /// Turns a client's view of the room into text, so that two moments can be compared with one
    /// string equality. Properties and objects are sorted because their enumeration order must not
    /// cause a difference; players keep the order the room gives. Bob with two kills might read
    /// "player 2 Bob kills=2". Streams and calls leave no trace in this text, so a test that cares
    /// about them must count them separately.
    /// </summary>
    private static string Snapshot(NetworkClient c)
    {
        var room = c.CurrentRoom!;
        var s = new StringBuilder($"open={room.IsOpen} master={room.MasterClientNumber} scene={room.Scene}\n");
        foreach (var (k, v) in room.Properties.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            s.Append($"room {k}={v}\n");
        }
        foreach (var p in room.Players)
        {
            s.Append($"player {p.Number} {p.NickName}");
            foreach (var (k, v) in p.Properties.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                s.Append($" {k}={v}");
            }
            s.Append('\n');
        }
        foreach (var o in c.Objects.Values.OrderBy(o => o.ViewId))
        {
            s.Append($"object {o.ViewId} owner {o.OwnerNumber}\n");
        }
        return s.ToString();
    }

    [Fact]
    public void A_spectator_watches_a_full_closed_room_sees_everything_and_is_never_a_player()
    {
        var (ann, bob, character) = FullRoom();
        // Attached after FullRoom has waited for two players, so Bob's entry is already past and
        // any "entered" event recorded from here on would have to come from the spectator.
        var ra = new Recorder(ann);
        var lobby = Net.NewClient("Lobby");
        Net.Connect(lobby);
        Assert.True(lobby.JoinLobby());

        var cid = Net.NewClient("Cid");
        var rc = new Recorder(cid);
        Watch(cid, "arena");
        Assert.True(cid.IsSpectator);
        Assert.Null(cid.LocalPlayer);
        Assert.False(cid.IsMasterClient);
        Assert.Equal(["Ann", "Bob"], cid.CurrentRoom!.Players.Select(p => p.NickName));
        Assert.Equal(1, cid.CurrentRoom.Properties.GetInt("map"));
        Net.Until(() => cid.Objects.ContainsKey(character.ViewId), "the live character reaches the spectator");
        Assert.Equal([7], cid.Objects[character.ViewId].InstantiationData.Cast<int>());

        // Everything the room does reaches the spectator: properties, calls, streams, new objects, departures.
        int streams = 0;
        // Counts a stream only when it belongs to Ann's character and carries her number as
        // sender; Bob's object, created below, does not add to it. The wait asks for more than
        // two, so a single packet is not enough.
        cid.StreamReceived += (o, _, info) => streams += o.ViewId == character.ViewId && info.SenderNumber == ann.LocalPlayer!.Number ? 1 : 0;
        ann.StreamWriting += (o, w) => w.Write(new Vector2(3, 4));
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["gameStartTime"] = 5.0 }));
        Assert.True(bob.SetLocalPlayerProperties(new PropertyTable { ["kills"] = 2 }));
        // Bob calls on an object that Ann owns. The sender seen by the spectator must therefore be
        // the caller, not the owner, which the tuple comparison below checks.
        Assert.True(bob.Rpc(character, "Hurt", RpcTarget.AllBuffered, 2, 10, true));
        var bobs = bob.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // One wait covers the different kinds of traffic together, because they may arrive in any
        // order. The call must have arrived exactly once.
        Net.Until(() => streams > 2 && rc.Rpcs.Count == 1 && cid.Objects.ContainsKey(bobs.ViewId)
            && cid.CurrentRoom.Properties.GetDouble("gameStartTime", 0) == 5.0
            && cid.CurrentRoom.GetPlayer(bob.LocalPlayer!.Number)!.Properties.GetInt("kills") == 2, "the room's traffic at the spectator");
        Assert.Equal(("Hurt", bob.LocalPlayer!.Number), (rc.Rpcs[0].Method, rc.Rpcs[0].SenderNumber));

        // The players never heard of it, and the lobby counts it apart from them.
        Assert.Equal(2, ann.CurrentRoom!.PlayerCount);
        Assert.DoesNotContain(ra.Events, e => e.StartsWith("entered", StringComparison.Ordinal));
        Net.Until(() => lobby.RoomList.Any(r => r.Name == "arena" && r.SpectatorCount == 1), "the spectator counted in the lobby");
        // Single also fails if the lobby lists the room twice. The expected row shows that
        // watching depends neither on the room being open nor on a free player place: two of two
        // players, closed, one of two spectators, still watchable.
        var listed = lobby.RoomList.Single(r => r.Name == "arena");
        Assert.Equal((2, false, true), (listed.PlayerCount, listed.IsOpen, listed.CanWatch));

        // A player leaving is seen; the spectator stays; once the last player goes, it is sent out too.
        bob.LeaveRoom();
        Net.Until(() => cid.CurrentRoom!.PlayerCount == 1 && !cid.Objects.ContainsKey(bobs.ViewId), "Bob's departure seen by the spectator");
        ann.LeaveRoom();
        Net.Until(() => !cid.InRoom && rc.Events.Contains("left"), "the spectator leaves the emptied room");
    }

    /// <summary>
    /// Each name must have a case in Forge, or Forge throws. Names are used here rather than
    /// finished bytes because the messages need a view id and a player number that exist only once
    /// the room has been set up.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "stream", "rpc", "buffered rpc", "instantiate", "destroy", "room properties", "player properties", "room flags", "kick", "load scene",
    };

    /// <summary>
    /// ToArray copies the bytes out of the writer's span, so the message can be kept and sent
    /// several times.
    /// </summary>
    private static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter().Begin(type);
        body(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Builds a message aimed at something the test can observe, with the channel to send it on and
    /// the type expected in the server's log line. Had they been accepted, "room properties" would
    /// turn map=1 into map=0 in the snapshot, "player properties" would give Ann kills=9, "load
    /// scene" would change the scene and "destroy" would remove the object's line. The two calls
    /// differ only in their target and share the Rpc type. A new case must also be added to
    /// Forgeries to be run.
    /// </summary>
    private static (byte[] Bytes, Channel Channel, MessageType Op) Forge(string what, NetworkClient ann, NetworkObject character) => what switch
    {
        "stream" => (Message(MessageType.Stream, w => { w.WriteVarUInt((uint)character.ViewId); w.WriteUInt16(0); ValueCodec.Write(w, new Vector2(99, 99)); }), Channel.Sequenced, MessageType.Stream),
        "rpc" => (Message(MessageType.Rpc, w => { w.WriteByte((byte)RpcTarget.All); w.WriteVarUInt((uint)character.ViewId); w.WriteString("Hurt"); ValueCodec.WriteList(w, [1, 100, false]); }), Channel.Reliable, MessageType.Rpc),
        "buffered rpc" => (Message(MessageType.Rpc, w => { w.WriteByte((byte)RpcTarget.AllBufferedViaServer); w.WriteVarUInt((uint)character.ViewId); w.WriteString("Hurt"); ValueCodec.WriteList(w, [1, 100, false]); }), Channel.Reliable, MessageType.Rpc),
        "instantiate" => (Message(MessageType.Instantiate, w =>
        {
            w.WriteVarUInt(5);
            w.WriteString("Player");
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteByte(0);
            w.WriteBool(true);
            ValueCodec.WriteList(w, []);
        }), Channel.Reliable, MessageType.Instantiate),
        "destroy" => (Message(MessageType.Destroy, w => w.WriteVarUInt((uint)character.ViewId)), Channel.Reliable, MessageType.Destroy),
        "room properties" => (Message(MessageType.SetRoomProperties, w => ValueCodec.WriteTableBody(w, new PropertyTable { ["map"] = 0 })), Channel.Reliable, MessageType.SetRoomProperties),
        "player properties" => (Message(MessageType.SetPlayerProperties, w => { w.WriteVarUInt((uint)ann.LocalPlayer!.Number); ValueCodec.WriteTableBody(w, new PropertyTable { ["kills"] = 9 }); }), Channel.Reliable, MessageType.SetPlayerProperties),
        "room flags" => (Message(MessageType.SetRoomFlags, w => { w.WriteByte(3); w.WriteByte(3); }), Channel.Reliable, MessageType.SetRoomFlags),
        "kick" => (Message(MessageType.Kick, w => w.WriteVarUInt((uint)ann.LocalPlayer!.Number)), Channel.Reliable, MessageType.Kick),
        "load scene" => (Message(MessageType.LoadScene, w => w.WriteString("Hijack")), Channel.Reliable, MessageType.LoadScene),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_spectators_gameplay_message_is_refused_and_changes_nothing(string forgery)
    {
        var (ann, bob, character) = FullRoom();
        var eve = WatchByHand(Net, "Eve", "arena");
        // The baseline must wait for this: the room holds one object, and its arrival shows that
        // Eve is fully in before anything is forged.
        Net.Until(() => eve.Count(MessageType.Instantiated) == 1, "the spectator has the room's objects");
        string annBefore = Snapshot(ann);
        string bobBefore = Snapshot(bob);
        var ra = new Recorder(ann);
        var rb = new Recorder(bob);
        int streams = 0;
        ann.StreamReceived += (_, _, _) => streams++;
        bob.StreamReceived += (_, _, _) => streams++;
        // Both counts are taken before sending, so that refusals and log lines from the setup
        // cannot pass for the answer to the forged message.
        int refusals = eve.Count(MessageType.OperationRefused);
        int lines = Net.Log.Lines.Count;

        var (bytes, channel, op) = Forge(forgery, ann, character);
        // A stream is sent on the unreliable channel, which the simulated network may drop: a few of them.
        for (int i = 0; i < (channel == Channel.Sequenced ? 10 : 1); i++)
        {
            eve.Send(bytes, channel);
        }
        Net.Until(() => Net.Log.Lines.Skip(lines).Any(l => l.Contains("Eve") && l.Contains($"refused {op}")), $"{forgery}: the refusal logged");
        // An effect that must not happen cannot be waited for. Running on for a quiet period gives
        // a wrongly relayed change time to reach Ann and Bob before the snapshots are compared.
        Net.Run(Net.QuietPeriod);

        Assert.Equal(annBefore, Snapshot(ann));
        Assert.Equal(bobBefore, Snapshot(bob));
        Assert.Empty(ra.Rpcs);
        Assert.Empty(rb.Rpcs);
        Assert.Empty(rb.Removed);
        Assert.Equal(0, streams);
        // A refused stream gets a log line but no reply, so the count stays put even after ten of
        // them. The other messages are sent once and get exactly one OperationRefused.
        Assert.Equal(op == MessageType.Stream ? refusals : refusals + 1, eve.Count(MessageType.OperationRefused));
        Assert.False(eve.Closed);
        Assert.Equal(2, ann.CurrentRoom!.PlayerCount);

        // The spectator still watches: the room's next change reaches it.
        int changes = eve.Count(MessageType.RoomPropertiesChanged);
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["round"] = 2 }));
        Net.Until(() => eve.Count(MessageType.RoomPropertiesChanged) == changes + 1, "the spectator still gets the room's changes");
    }

    /// <summary>
    /// Follows the count of spectators through 2, 1 and 2 again, with the lobby's CanWatch going
    /// false at the cap and true below it.
    /// </summary>
    [Fact]
    public void The_spectator_cap_holds_and_frees_a_place_when_one_leaves()
    {
        FullRoom();
        var lobby = Net.NewClient("Lobby");
        Net.Connect(lobby);
        Assert.True(lobby.JoinLobby());
        var one = Net.NewClient("One");
        var two = Net.NewClient("Two");
        var three = Net.NewClient("Three");
        var r3 = new Recorder(three);
        Watch(one, "arena");
        Watch(two, "arena");
        Net.Until(() => lobby.RoomList.Any(r => r.Name == "arena" && r.SpectatorCount == 2 && !r.CanWatch), "the lobby shows the room cannot be watched");

        // Connects and asks directly instead of calling Watch, because Watch waits for InRoom and
        // this request is meant to be refused.
        Net.Connect(three);
        Assert.True(three.WatchRoom("arena"));
        Net.Until(() => r3.Failures.Count == 1, "the third spectator refused");
        Assert.Equal(ErrorCode.SpectatorsFull, r3.Failures[0].Code);
        Assert.False(three.InRoom);

        one.LeaveRoom();
        Net.Until(() => lobby.RoomList.Any(r => r.Name == "arena" && r.SpectatorCount == 1 && r.CanWatch), "a spectator place is free again");
        // Needed before Watch is called again: it does not reconnect a client that is in any state
        // but Disconnected, and asserts at once that WatchRoom accepts the request.
        Net.Until(() => three.IsConnectedAndReady && !three.InRoom, "the refused client is back on the master");
        Watch(three, "arena");
        Assert.True(three.IsSpectator);

        // A room nobody is in yet, or one that does not exist, cannot be watched.
        var four = Net.NewClient("Four");
        var r4 = new Recorder(four);
        Net.Connect(four);
        Assert.True(four.WatchRoom("nowhere"));
        Net.Until(() => r4.Failures.Count == 1, "watching a missing room refused");
        Assert.Equal(ErrorCode.RoomNotFound, r4.Failures[0].Code);
    }

    [Fact]
    public void A_spectator_takes_a_free_place_in_an_open_room_but_not_in_a_full_one()
    {
        // The room stays open, so the first refusal can only be about its being full, and the
        // later attempt is not stopped by a closed room.
        var (ann, bob, character) = FullRoom(close: false);
        var ra = new Recorder(ann);
        var cid = Net.NewClient("Cid");
        var rc = new Recorder(cid);
        Watch(cid, "arena");
        Net.Until(() => cid.Objects.ContainsKey(character.ViewId), "the spectator has the character");

        var refused = new List<ErrorCode>();
        cid.TakePlaceFailed += (code, _) => refused.Add(code);
        Assert.True(cid.TakePlace());
        Net.Until(() => refused.Count == 1, "the full room refuses the place");
        Assert.Equal(ErrorCode.RoomFull, refused[0]);
        // The refusal must leave the spectator where it was, so time passes before checking that
        // it is still watching and has not been sent out.
        Net.Run(Net.QuietPeriod);
        Assert.True(cid.IsSpectator);
        Assert.True(cid.InRoom);

        bob.LeaveRoom();
        // Waits on the spectator's own view, so the second request is made only after the news of
        // Bob's departure has come through.
        Net.Until(() => cid.CurrentRoom!.PlayerCount == 1, "a place is free");
        Assert.True(cid.TakePlace());
        Net.Until(() => !cid.IsSpectator && cid.LocalPlayer is not null, "the spectator is a player now");
        Assert.Equal("Cid", cid.LocalPlayer!.NickName);
        Net.Until(() => ra.Events.Contains("entered Cid") && ann.CurrentRoom!.PlayerCount == 2, "Ann sees Cid enter");
        // It keeps the objects it watched, once each, and now may act like any player.
        Assert.Single(rc.Created, o => o.ViewId == character.ViewId);
        Assert.True(cid.Objects.ContainsKey(character.ViewId));
        // The same kind of write that is refused for a spectator in the forgery test. Seeing the
        // key in Ann's view, not just in Cid's, shows that the server accepted it and passed it
        // on.
        Assert.True(cid.SetLocalPlayerProperties(new PropertyTable { ["score"] = 0 }));
        Net.Until(() => ann.CurrentRoom!.GetPlayer(cid.LocalPlayer.Number)!.Properties.ContainsKey("score"), "Cid's own write accepted");
        // Once a player, the client turns the request down itself and returns false.
        Assert.False(cid.TakePlace());
    }
}

public sealed class UdpSpectatorTests() : SpectatorTests(new UdpHarness(CappedOptions));

public sealed class MemorySpectatorTests() : SpectatorTests(new MemoryHarness(CappedOptions));
