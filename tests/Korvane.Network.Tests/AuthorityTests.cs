/*
 * Puts a room under a hand-driven peer that sends what its rights do not allow, then compares what
 * the honest members see before and after. Build prepares the room, Forge turns a theory name into
 * raw bytes, and Snapshot renders a member's view as text for comparison. Waiting has two stages:
 * Net.Until runs the network until an expected effect shows, then Net.Run with the quiet period
 * gives unwanted effects time to appear before the asserts. The tests sit in an abstract class
 * that takes its NetHarness from a subclass, so the same cases run over UDP and in memory.
 */
using System.Numerics;
using System.Text;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// A member of a room that ignores the rules, speaking the protocol by hand: every forged operation is
/// refused, the other members' view of the room does not change, and the server writes one line about it.
/// </summary>
public abstract class AuthorityTests : IDisposable
{
    /// <summary>
    /// The subclass hands over a fresh harness and this class owns it from then on. xUnit
    /// constructs the class anew for each test case, so no room or log line carries over from one
    /// case to the next.
    /// </summary>
    protected AuthorityTests(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The room of the table: Ann (master) with a character and a bot, Bob, and Mallory by hand.</summary>
    private sealed class Arena
    {
        public required NetworkClient Ann { get; init; }
        public required NetworkClient Bob { get; init; }
        public required RawPeer Mallory { get; init; }
        /// <summary>
        /// Instantiated by Ann, so its view id belongs to her; Mallory may neither stream nor
        /// destroy it.
        /// </summary>
        public required NetworkObject Character { get; init; }
        /// <summary>
        /// A room object rather than a player's own, which makes it a separate case for the destroy
        /// check.
        /// </summary>
        public required NetworkObject Bot { get; init; }
        /// <summary>
        /// Read from Ann's view of the room, because the raw peer has no client-side room state to
        /// ask.
        /// </summary>
        public int MalloryNumber { get; init; }
    }

    /// <summary>
    /// Each read builds new options. The star at the end of a protected key makes it a prefix, so
    /// "NextWeaponSpawn3" is covered by "NextWeaponSpawn*". The starting values matter to the
    /// tests: gameStartTime is 12.5 so that a forged 0.0 would show, and kills starts at 0 so that
    /// a joining player can restate it.
    /// </summary>
    public static RoomOptions ArenaOptions => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new PropertyTable { ["map"] = 1, ["gameStartTime"] = 12.5 },
        MasterOnlyRoomKeys = ["gameStartTime", "rankings", "botNames", "NextWeaponSpawn*"],
        MasterOnlyPlayerKeys = ["kills", "deaths"],
        InitialPlayerProperties = new PropertyTable { ["kills"] = 0, ["deaths"] = 0 },
    };

    /// <summary>
    /// Ann creates the room and so is its master, which lets her make the bot and write the
    /// protected keys. Rankings and Bob's kills get real values here, so that a forged removal or
    /// overwrite would have something to change.
    /// </summary>
    private Arena Build()
    {
        var ann = Net.NewClient("Ann");
        var bob = Net.NewClient("Bob");
        Net.Create(ann, "arena", ArenaOptions);
        Net.Join(bob, "arena");
        var character = ann.Instantiate("Player", Vector3.One, Quaternion.Identity)!;
        var bot = ann.InstantiateRoomObject("Player", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Ann", "Bob" } }));
        Assert.True(ann.SetPlayerProperties(bob.LocalPlayer!.Number, new PropertyTable { ["kills"] = 3 }));
        var mallory = RawPeer.JoinRoom(Net, "Mallory", "arena");
        // Both honest members must have caught up with the whole setup before anyone takes a
        // snapshot. Otherwise a late but legitimate update would look like the effect of a
        // forgery. The two objects are the character and the bot.
        Net.Until(() => ann.CurrentRoom!.PlayerCount == 3 && bob.CurrentRoom!.PlayerCount == 3 && bob.Objects.Count == 2
            && bob.CurrentRoom.Properties.ContainsKey("rankings") && bob.LocalPlayer!.Properties.GetInt("kills") == 3
            && ann.CurrentRoom.Properties.ContainsKey("rankings") && ann.CurrentRoom.GetPlayer(bob.LocalPlayer.Number)!.Properties.GetInt("kills") == 3, "the arena set up");
        return new Arena
        {
            Ann = ann,
            Bob = bob,
            Mallory = mallory,
            Character = character,
            Bot = bot,
            MalloryNumber = ann.CurrentRoom!.Players.Single(p => p.NickName == "Mallory").Number,
        };
    }

    /// <summary>
    /// Begin writes the message type and returns the writer, then body appends the payload. ToArray
    /// copies the bytes out, so the result no longer depends on the writer.
    /// </summary>
    private static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter().Begin(type);
        body(w);
        return w.Span.ToArray();
    }

    /// <summary>
    /// The fields must stay in this order, since the message is positional. The two callers vary
    /// only the view id and the room object flag; the rest is an ordinary object at the origin, so
    /// that the refusal turns on those two values.
    /// </summary>
    private static void WriteInstantiate(WireWriter w, int viewId, bool roomObject)
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteString("Player");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(roomObject);
        ValueCodec.WriteList(w, []);
    }

    /// <summary>What a member sees of the room, written out so two moments can be compared.</summary>
    private static string Snapshot(NetworkClient c)
    {
        // Players, objects and property keys are sorted, so equal states give equal text whatever
        // order the collections enumerate in. Object positions are not part of the text, which is
        // why the forged stream is caught by counting StreamReceived events instead. The client
        // must be in a room.
        var room = c.CurrentRoom!;
        var s = new StringBuilder();
        s.Append($"open={room.IsOpen} visible={room.IsVisible} master={room.MasterClientNumber} scene={room.Scene}\n");
        s.Append("room ").Append(Format(room.Properties)).Append('\n');
        foreach (var p in room.Players.OrderBy(p => p.Number))
        {
            s.Append($"player {p.Number} {p.NickName} ").Append(Format(p.Properties)).Append('\n');
        }
        foreach (var o in c.Objects.Values.OrderBy(o => o.ViewId))
        {
            s.Append($"object {o.ViewId} owner {o.OwnerNumber}\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// The order of the arms matters: a table and a string are enumerable too, so both must be
    /// matched before the general list arm. A table with rankings and map comes out as
    /// {map=1,rankings=["Ann","Bob"]}. The quotes keep the string "1" apart from the number 1,
    /// while an integer 0 and a double 0.0 both print as 0.
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "null",
        PropertyTable t => "{" + string.Join(",", t.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={Format(e.Value)}")) + "}",
        string str => $"\"{str}\"",
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Format)) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>The forged operations: what Mallory sends, and whether the server answers with a refusal (streams get none).</summary>
    public static TheoryData<string> Forgeries => new()
    {
        "stream another's character",
        "destroy another's character",
        "destroy a room object",
        "write another player's properties",
        "write a master-only room key",
        "write a master-only room key by prefix",
        "remove a master-only room key",
        "write a master-only key of its own",
        "kick the master",
        "close the room",
        "load a scene for the room",
        "create an object in another's range",
        "create a room object",
    };

    /// <summary>
    /// Every name in Forgeries needs an arm here; an unknown one throws. Refused is the operation
    /// expected in the log line, and only the stream travels on the sequenced channel. The first
    /// room key case mixes the permitted key "free" with a protected one: as the snapshot must not
    /// change at all, the whole table has to be rejected, not just the protected key. A null value
    /// asks for a key's removal. The other player's view id is Ann's number times ViewIdsPerPlayer,
    /// plus 7, which lies in her range and not in Mallory's.
    /// </summary>
    private static (byte[] Bytes, Channel Channel, MessageType Refused) Forge(string name, Arena a) => name switch
    {
        "stream another's character" => (Message(MessageType.Stream, w => { w.WriteVarUInt((uint)a.Character.ViewId); w.WriteUInt16(0); ValueCodec.Write(w, new Vector2(99, 99)); }), Channel.Sequenced, MessageType.Stream),
        "destroy another's character" => (Message(MessageType.Destroy, w => w.WriteVarUInt((uint)a.Character.ViewId)), Channel.Reliable, MessageType.Destroy),
        "destroy a room object" => (Message(MessageType.Destroy, w => w.WriteVarUInt((uint)a.Bot.ViewId)), Channel.Reliable, MessageType.Destroy),
        "write another player's properties" => (Message(MessageType.SetPlayerProperties, w => { w.WriteVarUInt((uint)a.Bob.LocalPlayer!.Number); ValueCodec.WriteTableBody(w, new PropertyTable { ["character"] = 2 }); }), Channel.Reliable, MessageType.SetPlayerProperties),
        "write a master-only room key" => (Message(MessageType.SetRoomProperties, w => ValueCodec.WriteTableBody(w, new PropertyTable { ["free"] = 1, ["gameStartTime"] = 0.0 })), Channel.Reliable, MessageType.SetRoomProperties),
        "write a master-only room key by prefix" => (Message(MessageType.SetRoomProperties, w => ValueCodec.WriteTableBody(w, new PropertyTable { ["NextWeaponSpawn3"] = 1e9 })), Channel.Reliable, MessageType.SetRoomProperties),
        "remove a master-only room key" => (Message(MessageType.SetRoomProperties, w => ValueCodec.WriteTableBody(w, new PropertyTable { ["rankings"] = null })), Channel.Reliable, MessageType.SetRoomProperties),
        "write a master-only key of its own" => (Message(MessageType.SetPlayerProperties, w => { w.WriteVarUInt((uint)a.MalloryNumber); ValueCodec.WriteTableBody(w, new PropertyTable { ["kills"] = 99 }); }), Channel.Reliable, MessageType.SetPlayerProperties),
        "kick the master" => (Message(MessageType.Kick, w => w.WriteVarUInt((uint)a.Ann.LocalPlayer!.Number)), Channel.Reliable, MessageType.Kick),
        "close the room" => (Message(MessageType.SetRoomFlags, w => { w.WriteByte(3); w.WriteByte(0); }), Channel.Reliable, MessageType.SetRoomFlags),
        "load a scene for the room" => (Message(MessageType.LoadScene, w => w.WriteString("Hijack")), Channel.Reliable, MessageType.LoadScene),
        "create an object in another's range" => (Message(MessageType.Instantiate, w => WriteInstantiate(w, (a.Ann.LocalPlayer!.Number * WireProtocol.ViewIdsPerPlayer) + 7, false)), Channel.Reliable, MessageType.Instantiate),
        "create a room object" => (Message(MessageType.Instantiate, w => WriteInstantiate(w, 500, true)), Channel.Reliable, MessageType.Instantiate),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_operation_is_refused_leaves_the_room_unchanged_and_is_logged_once(string forgery)
    {
        var a = Build();
        string annBefore = Snapshot(a.Ann);
        string bobBefore = Snapshot(a.Bob);
        // Both members add to one counter, so a stream relayed to either of them fails the test.
        int streams = 0;
        a.Ann.StreamReceived += (_, _, _) => streams++;
        a.Bob.StreamReceived += (_, _, _) => streams++;
        // Counts are taken after the setup and compared as differences, so anything logged or
        // received while the room was built does not matter.
        int refusalsBefore = a.Mallory.Count(MessageType.OperationRefused);
        int linesBefore = Net.Log.Lines.Count;

        var (bytes, channel, op) = Forge(forgery, a);
        a.Mallory.Send(bytes, channel);
        // The enum formats as its member name, giving for example "refused Destroy".
        string line = $"refused {op}";
        Net.Until(() => Net.Log.Lines.Skip(linesBefore).Any(l => l.Contains("Mallory") && l.Contains(line)), $"{forgery}: the refusal logged");
        // The log line proves that the server has handled the message, but a wrongly relayed
        // packet could still be on its way to a member.
        Net.Run(Net.QuietPeriod);

        Assert.Equal(annBefore, Snapshot(a.Ann));
        Assert.Equal(bobBefore, Snapshot(a.Bob));
        Assert.Equal(0, streams);
        // The filter is any line naming Mallory, not just a refusal, so a second line of any kind
        // about her fails too.
        Assert.Single(Net.Log.Lines.Skip(linesBefore), l => l.Contains("Mallory"));
        // A refused stream gets no answer, so the count stays put; every other operation adds
        // exactly one.
        Assert.Equal(op == MessageType.Stream ? refusalsBefore : refusalsBefore + 1, a.Mallory.Count(MessageType.OperationRefused));
        Assert.False(a.Mallory.Closed);

        // The room still works for its members, and the master client may still do what Mallory may not.
        Assert.True(a.Ann.SetRoomProperties(new PropertyTable { ["gameStartTime"] = 0.0 }));
        // The default of -1 keeps a missing key from passing as the expected 0.0.
        Net.Until(() => a.Bob.CurrentRoom!.Properties.GetDouble("gameStartTime", -1) == 0.0, "the master's write arrives");
    }

    /// <summary>
    /// Covers the permitted side of the rules: a protected key sent with its present value, a call
    /// on another member's object, and protected writes by a master who took over.
    /// </summary>
    [Fact]
    public void Restating_a_protected_value_is_no_change_and_an_rpc_carries_the_real_sender()
    {
        var a = Build();
        var rb = new Recorder(a.Bob);
        var rm = new List<byte[]>();
        int linesBefore = Net.Log.Lines.Count;

        // A joining client sends the starting values it was given: that is accepted and echoed.
        a.Mallory.Send(Message(MessageType.SetPlayerProperties, w => { w.WriteVarUInt((uint)a.MalloryNumber); ValueCodec.WriteTableBody(w, new PropertyTable { ["kills"] = 0, ["score"] = -1 }); }));
        Net.Until(() => rb.PlayerChanges.Any(c => c.Player.NickName == "Mallory"), "the echo of Mallory's own write");
        // Score travelled in the same table as the protected kills, so seeing it at Bob's shows
        // that the restated 0 did not get the table rejected.
        Assert.Equal(-1, a.Bob.CurrentRoom!.Players.Single(p => p.NickName == "Mallory").Properties.GetInt("score"));

        // There is no sender field to forge: the server stamps the call with Mallory's number.
        a.Mallory.Send(Message(MessageType.Rpc, w => { w.WriteByte((byte)RpcTarget.Others); w.WriteVarUInt((uint)a.Character.ViewId); w.WriteString("TriggerDeadZone"); ValueCodec.WriteList(w, [Vector2.Zero]); }));
        // The call names Ann's character, so unlike a stream or a destroy, an RPC does not require
        // the sender to own the object.
        Net.Until(() => rb.Rpcs.Count == 1, "the call relayed");
        Assert.Equal(a.MalloryNumber, rb.Rpcs[0].SenderNumber);
        Assert.Equal("Mallory", rb.Rpcs[0].Sender!.NickName);
        // Both sends have been seen to take effect by now, so a refusal of either would already be
        // in the log.
        Assert.DoesNotContain(Net.Log.Lines.Skip(linesBefore), l => l.Contains("refused"));

        // A master client that joins later may write everything the room protects.
        a.Ann.LeaveRoom();
        Net.Until(() => a.Bob.IsMasterClient, "Bob is master");
        Assert.True(a.Bob.SetPlayerProperties(a.MalloryNumber, new PropertyTable { ["kills"] = 5 }));
        Assert.True(a.Bob.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Bob" } }));
        // The empty array stands in for a missing key and does not match the pattern, so the wait
        // ends only when both writes have come back to Bob.
        Net.Until(() => a.Bob.CurrentRoom!.Properties.Get<string[]>("rankings", []) is ["Bob"]
            && a.Bob.CurrentRoom.Players.Single(p => p.NickName == "Mallory").Properties.GetInt("kills") == 5, "the new master's writes");
    }

    public static TheoryData<string> RefusedJoins => new() { "closed", "full", "stale token", "unknown token" };

    /// <summary>
    /// Each case brings the room into a state that must turn Mallory away, and leaves the error
    /// code expected for it. Ann's recorder then shows whether the attempt leaked to a member.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public void A_join_the_room_cannot_take_is_refused_with_its_reason_and_the_members_see_nothing(string why)
    {
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "gate", new RoomOptions { MaxPlayers = (byte)(why == "full" ? 2 : 4) });
        var rann = new Recorder(ann);
        ulong token = 0;
        ErrorCode expected;
        switch (why)
        {
            case "closed":
                // The seat is reserved while the room is still open and the room closes
                // afterwards, so the refusal has to come when the token is presented.
                token = RawPeer.Reserve(Net, "Mallory", "gate", create: false);
                Assert.True(ann.SetRoomOpen(false));
                Net.Until(() => !ann.CurrentRoom!.IsOpen, "closed");
                expected = ErrorCode.RoomClosed;
                break;
            case "full":
                var bob = Net.NewClient("Bob");
                Net.Join(bob, "gate");
                Net.Until(() => ann.CurrentRoom!.PlayerCount == 2, "Bob seen by Ann");
                expected = ErrorCode.RoomFull;
                break;
            case "stale token":
                token = RawPeer.Reserve(Net, "Mallory", "gate", create: false);
                // This arrival succeeds and uses up the token, so presenting it a second time must
                // fail although it was once valid.
                var first = RawPeer.Arrive(Net, "Mallory", token);
                Net.Until(() => ann.CurrentRoom!.PlayerCount == 2, "first use of the token");
                expected = ErrorCode.ReservationExpired;
                break;
            default:
                // No reservation here handed out this token; the answer is the same error as for a
                // used one.
                token = 0x5EED_F00D_0BAD_CAFE;
                expected = ErrorCode.ReservationExpired;
                break;
        }
        // The baselines come after the case is set up, so Ann counts two players for "full" and
        // "stale token" and one for the other two.
        int players = ann.CurrentRoom!.PlayerCount;
        int events = rann.Events.Count;
        int linesBefore = Net.Log.Lines.Count;
        RawPeer late;
        if (why == "full")
        {
            // A full room already refuses the request by name, so this case never gets a token to
            // arrive with.
            late = RawPeer.Ask(Net, "Mallory", MessageType.JoinRoom, w => w.WriteString("gate"));
        }
        else
        {
            late = RawPeer.Arrive(Net, "Mallory", token, expectJoined: false);
        }
        var failed = late.Received.First(m => m[0] == (byte)MessageType.OperationFailed);
        // The error code follows the type byte and one more byte, so both must be read past first.
        var r = new WireReader(failed, ProtocolLimits.Client);
        r.ReadByte();
        r.ReadByte();
        Assert.Equal(expected, (ErrorCode)r.ReadVarInt());
        Net.Run(Net.QuietPeriod);
        Assert.Equal(players, ann.CurrentRoom!.PlayerCount);
        Assert.Equal(events, rann.Events.Count);
        // Counting inside Assert.True lets a failure print the whole log tail, which Assert.Single
        // would not.
        Assert.True(1 == Net.Log.Lines.Skip(linesBefore).Count(l => l.Contains("Mallory") && l.Contains("failed")), string.Join("\n", Net.Log.Lines.Skip(linesBefore)));
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete subclass, so a test added to the base runs
/// on both transports.
/// </summary>
public sealed class UdpAuthorityTests() : AuthorityTests(new UdpHarness());

public sealed class MemoryAuthorityTests() : AuthorityTests(new MemoryHarness())
{
    /// <summary>
    /// A token is tied to the address it was reserved from, and a failed attempt from elsewhere
    /// must not use it up. Otherwise anyone who presented it first could cost its holder the seat.
    /// </summary>
    [Fact]
    public void A_token_replayed_from_another_address_is_refused_and_stays_good_for_its_own_client()
    {
        var ann = Net.NewClient("Ann");
        Net.Create(ann, "gate", new RoomOptions { MaxPlayers = 4 });
        ulong token = RawPeer.Reserve(Net, "Bob", "gate", create: false, address: "203.0.113.7");
        int linesBefore = Net.Log.Lines.Count;

        var thief = RawPeer.Arrive(Net, "Mallory", token, expectJoined: false, address: "198.51.100.9");
        var failed = thief.Received.First(m => m[0] == (byte)MessageType.OperationFailed);
        var r = new WireReader(failed, ProtocolLimits.Client);
        r.ReadByte();
        r.ReadByte();
        // The code differs from the ReservationExpired given for used or unknown tokens, which
        // shows that the token itself was still valid.
        Assert.Equal(ErrorCode.NotAllowed, (ErrorCode)r.ReadVarInt());
        Net.Run(Net.QuietPeriod);
        // Only Ann counts: a pending reservation is not a player.
        Assert.Equal(1, ann.CurrentRoom!.PlayerCount);
        Assert.Single(Net.Log.Lines.Skip(linesBefore), l => l.Contains("Mallory") && l.Contains("failed"));

        RawPeer.Arrive(Net, "Bob", token, address: "203.0.113.7");
        Net.Until(() => ann.CurrentRoom!.PlayerCount == 2, "Bob in with his own token");
    }
}
