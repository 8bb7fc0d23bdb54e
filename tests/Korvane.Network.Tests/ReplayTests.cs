/*
 * Plays a short scripted match on a simulated network, records it from one client, and checks that
 * a playback client reports the same events and holds the same room as clients that lived through
 * it. RecordMatch yields the recording and a live spectator's transcript; Play opens a recording
 * on a fresh client with a manual clock, and Run moves that clock and services the client, so
 * playback time passes only when a test asks for it. Transcript and Holding turn events and state
 * into text, which makes comparing two clients a string comparison. The damage tests use a tiny
 * hand-built recording instead: they serialise it, alter the bytes and expect parsing to throw.
 */
using System.Numerics;
using System.Text;
using Korvane.Network.Protocol;
using Korvane.Network.Replays;

namespace Korvane.Network.Tests;

/// <summary>
/// Recording a room and playing it back through the client: the playback shows what a spectator watching
/// live saw, seeking lands on the same room as playing straight there, and damaged files are refused
/// with a message instead of being misread.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// simulated network, which Dispose tears down afterwards.
    /// </summary>
    private readonly MemoryHarness net = new();

    public void Dispose() => net.Dispose();

    /// <summary>What a client is told, in order, with server times, written out so two clients can be compared.</summary>
    private sealed class Transcript
    {
        private readonly NetworkClient client;

        /// <summary>
        /// Subscribes at once, so only events raised after construction are noted. RecordMatch
        /// builds one after Cid is already in the room, which leaves no "joined" line in the live
        /// transcript; Play builds one before opening the replay, so there "joined" comes first.
        /// </summary>
        public Transcript(NetworkClient c)
        {
            client = c;
            c.JoinedRoom += () => Add($"joined {c.CurrentRoom!.Name} players={string.Join(",", c.CurrentRoom.Players.Select(p => p.NickName))} scene={c.CurrentRoom.Scene}");
            c.PlayerEntered += p => Add($"entered {p.NickName}");
            c.PlayerLeft += p => Add($"left {p.NickName} master={c.CurrentRoom?.MasterClientNumber}");
            c.RoomPropertiesChanged += t => Add("room " + Format(t));
            c.PlayerPropertiesChanged += (p, t) => Add($"player {p.NickName} " + Format(t));
            c.Instantiated += o => Add($"instantiated {o.ViewId} {o.TemplateName} owner={o.OwnerNumber} data={Format(o.InstantiationData)}");
            c.Destroyed += o => Add($"destroyed {o.ViewId}");
            c.RpcReceived += r => Add($"rpc {r.ViewId} {r.Method} from {r.SenderNumber} {Format(r.Args)}");
            // Takes one value from the reader, matching the single Vector2 that RecordMatch's
            // stream handlers write per object.
            c.StreamReceived += (o, reader, info) => Add($"stream {o.ViewId} {Format(reader.Read())} sent≈{info.SentServerTime:0.0}");
            c.SceneLoadRequested += s => Add($"scene {s}");
        }

        public List<(double Time, string Line)> Lines { get; } = new();

        /// <summary>
        /// The time is read while the event is being raised. During playback the client's server
        /// time is the position in the recording, so times from a live and a replayed transcript
        /// can be subtracted from each other.
        /// </summary>
        private void Add(string line) => Lines.Add((client.ServerTime, line));

        public string Text(Func<string, bool>? keep = null) => string.Join("\n", Lines.Select(l => l.Line).Where(keep ?? (_ => true)));
    }

    /// <summary>
    /// The order of the arms matters: tables and strings can be enumerated too, so they must be
    /// matched before the general list arm. Keys are sorted ordinally so that tables filled in a
    /// different order still give the same text; b=2 and a=[1,x] become "{a=[1,x],b=2}".
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "null",
        PropertyTable t => "{" + string.Join(",", t.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key}={Format(e.Value)}")) + "}",
        string s => s,
        Vector2 p => $"({p.X:0.##},{p.Y:0.##})",
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Format)) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// A short match: Ann (master, recording) and Bob; Cid watches live from the lobby on. Ann loads the scene,
    /// both create characters and stream, shoot, hurt (buffered) and score; Bob leaves (Ann's objects stay);
    /// Ann leaves last. Returns Ann's recording and Cid's transcript from the scene load on.
    /// </summary>
    private (Replay Replay, Transcript Live, double SceneAt) RecordMatch()
    {
        var ann = net.NewClient("Ann");
        var bob = net.NewClient("Bob");
        var cid = net.NewClient("Cid");
        // Half a second between keyframes puts several of them into a match of about three
        // seconds, which the seeking test needs in order to land on a keyframe in the middle.
        var recorder = new ReplayRecorder { KeyframeSeconds = 0.5 };
        ann.Recorder = recorder;
        // Ann and Bob fill both places, yet Cid still gets in below, because watching does not
        // take a player's place.
        net.Create(ann, "match", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new PropertyTable { ["map"] = 1 } });
        net.Join(bob, "match");
        net.Connect(cid);
        Assert.True(cid.WatchRoom("match"));
        net.Until(() => cid.InRoom, "Cid watching");
        var live = new Transcript(cid);
        // Being in a room is not enough to start the recording; it begins with the scene load that
        // follows.
        Assert.False(recorder.HasStarted);

        Assert.True(ann.LoadScene("Game"));
        net.Until(() => cid.CurrentRoom!.Scene == "Game" && recorder.HasStarted, "the scene loaded");
        double sceneAt = ann.ServerTime;
        // Later assertions name objects by id: this character is 1001 and Bob's is 2001.
        var annCharacter = ann.Instantiate("Player", new Vector3(1, 2, 0), Quaternion.Identity, data: [0, 3])!;
        var bot = ann.InstantiateRoomObject("Player", Vector3.Zero, Quaternion.Identity, data: [2])!;
        // Bob waits until he holds both of Ann's objects, which fixes the order in which the three
        // creations pass through the server.
        net.Until(() => bob.Objects.Count == 2, "Bob sees Ann's objects");
        var bobCharacter = bob.Instantiate("Player", new Vector3(-1, 2, 0), Quaternion.Identity, data: [1, -1])!;
        // The value carries the object's id and the server time to a tenth of a second, so a
        // transcript line shows whose packet it was and roughly when it was written.
        ann.StreamWriting += (o, w) => w.Write(new Vector2(o.ViewId, (float)Math.Round(ann.ServerTime, 1)));
        bob.StreamWriting += (o, w) => w.Write(new Vector2(o.ViewId, (float)Math.Round(bob.ServerTime, 1)));
        net.Run(0.4);
        // Shoot is not buffered while the Hurt calls are. The seeking test relies on this
        // difference: a keyframe repeats the Hurts and must not repeat the Shoot.
        Assert.True(ann.Rpc(annCharacter, "Shoot", RpcTarget.All, new Vector2(5, 5)));
        Assert.True(ann.Rpc(bobCharacter, "Hurt", RpcTarget.AllBuffered, 1, 40, false));
        // Calls of two senders in the same instant may reach the server either way round: apart in time here.
        net.Run(0.2);
        Assert.True(bob.Rpc(annCharacter, "Hurt", RpcTarget.AllBuffered, 2, 25, false));
        Assert.True(bob.Rpc(bot, "Emote", RpcTarget.AllViaServer, 3));
        net.Run(0.2);
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["gameStartTime"] = ann.ServerTime }));
        Assert.True(ann.SetPlayerProperties(bob.LocalPlayer!.Number, new PropertyTable { ["deaths"] = 1 }));
        net.Run(0.7);
        Assert.True(ann.Destroy(bot));
        Assert.True(ann.Rpc(annCharacter, "Hurt", RpcTarget.AllBuffered, 1, 5, false));
        net.Run(0.3);
        bob.LeaveRoom();
        // Both clients must have seen Bob go before the rankings are set, because the rankings
        // line marks the end of the compared part and "left Bob" has to come before it.
        net.Until(() => ann.CurrentRoom!.PlayerCount == 1 && cid.CurrentRoom!.PlayerCount == 1, "Bob gone");
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Ann", "Bob" } }));
        net.Run(1.0);
        // Leaving the room is what finishes the recording; ToReplay is called only after
        // IsFinished is true.
        ann.LeaveRoom();
        net.Until(() => recorder.IsFinished && !cid.InRoom, "Ann gone, the recording finished");
        Assert.True(recorder.Count > 20);
        return (recorder.ToReplay("0.1")!, live, sceneAt);
    }

    private (NetworkClient Client, ReplayTransport Transport, Transcript Transcript, ManualClock Clock) Play(Replay replay)
    {
        // Client and transport share this one clock. Nothing advances it in the background, so the
        // caller has to use Run to make the playback move.
        var clock = new ManualClock();
        var client = new NetworkClient(clock: clock) { NickName = "Viewer", AutomaticallySyncScene = true };
        var transport = new ReplayTransport(replay, clock);
        var transcript = new Transcript(client);
        Assert.True(client.OpenReplay(transport));
        return (client, transport, transcript, clock);
    }

    private static void Run(NetworkClient client, ManualClock clock, double seconds, double step = 1.0 / 60)
    {
        // The time is rounded to whole steps with at least one: 0.25 s at 0.05 gives 5 steps, and
        // 1/60 s at the default step gives 1. The clock moves by n times the step, which can
        // differ slightly from the seconds asked for.
        for (int i = 0, n = Math.Max(1, (int)Math.Round(seconds / step)); i < n; i++)
        {
            clock.Advance(step);
            client.Service();
        }
    }

    [Fact]
    public void Played_back_the_recording_shows_what_a_live_spectator_saw_at_the_same_server_times()
    {
        var (recorded, live, _) = RecordMatch();
        // The recording takes a trip through its byte form first, so the comparison below covers
        // the file format as well as the recorder.
        var replay = Replay.Parse(recorded.ToBytes());
        Assert.Equal("match", replay.Header.RoomName);
        Assert.Equal(["Ann", "Bob"], replay.Header.Roster);
        // The waits in the script add up to 2.8 s (0.4 + 0.2 + 0.2 + 0.7 + 0.3 + 1.0); waiting on
        // the network adds a little more.
        Assert.InRange(replay.Header.Duration, 2, 5);
        Assert.NotEmpty(replay.Keyframes);

        var (client, transport, played, clock) = Play(replay);
        Run(client, clock, replay.Header.Duration + 0.5);
        Assert.True(transport.AtEnd);
        Assert.True(client.IsSpectator);
        Assert.Null(client.LocalPlayer);

        // Streams are unreliable, so only their order per object is compared; everything else line by line.
        static bool Reliable(string line) => !line.StartsWith("stream", StringComparison.Ordinal) && !line.StartsWith("joined", StringComparison.Ordinal)
            && !line.StartsWith("scene", StringComparison.Ordinal);
        // The live spectator also saw Ann leave, which her own recording ends before: compare up to the rankings.
        static List<(double Time, string Line)> UpToRankings(Transcript t)
        {
            // FindIndex gives -1 when the rankings never came, and 0 would mean nothing came
            // before them; both fail. The slice includes the rankings line itself.
            var lines = t.Lines.Where(l => Reliable(l.Line)).ToList();
            int end = lines.FindIndex(l => l.Line.StartsWith("room {rankings=", StringComparison.Ordinal));
            Assert.True(end > 0);
            return lines[..(end + 1)];
        }
        var expected = UpToRankings(live);
        var seen = UpToRankings(played);
        // Two transcripts that both missed the calls or Bob's leaving would still be equal, so the
        // live one is checked for them first.
        Assert.Contains(expected, l => l.Line.StartsWith("rpc", StringComparison.Ordinal));
        Assert.Contains(expected, l => l.Line.StartsWith("left Bob", StringComparison.Ordinal));
        Assert.Equal(string.Join("\n", expected.Select(l => l.Line)), string.Join("\n", seen.Select(l => l.Line)));
        // The playback must have no reliable event after the rankings, so the cut list and the
        // full count agree.
        Assert.Equal(seen.Count, played.Lines.Count(l => Reliable(l.Line)));
        Assert.StartsWith("joined match players=Ann,Bob scene=Game", played.Lines[0].Line);
        Assert.Contains(played.Lines, l => l.Line == "scene Game");

        // Ann's own streams, which the server never echoed to her, are in the recording too.
        var streamed = played.Lines.Where(l => l.Line.StartsWith("stream", StringComparison.Ordinal)).ToList();
        Assert.Contains(streamed, l => l.Line.StartsWith("stream 1001 ", StringComparison.Ordinal));
        Assert.Contains(streamed, l => l.Line.StartsWith("stream 2001 ", StringComparison.Ordinal));

        // Each reliable event happens at (about) the server time it happened live (the simulated network
        // delays a lost reliable packet by its resend).
        for (int i = 0; i < expected.Count; i++)
        {
            // Pairing by index is sound here because the texts of both lists were found equal
            // above, so they have the same length and order.
            Assert.InRange(seen[i].Time - expected[i].Time, -0.15, 0.15);
        }
    }

    /// <summary>What the client holds of the room at a moment.</summary>
    private static string Holding(NetworkClient c)
    {
        // The client must be in a room. Objects are sorted by id because their order in the
        // collection need not match between two clients; stream contents and positions are left
        // out, as packets may be lost.
        var room = c.CurrentRoom!;
        var s = new StringBuilder($"master={room.MasterClientNumber} scene={room.Scene} room={Format(room.Properties)}\n");
        foreach (var p in room.Players)
        {
            s.Append($"player {p.NickName} {Format(p.Properties)}\n");
        }
        foreach (var o in c.Objects.Values.OrderBy(o => o.ViewId))
        {
            s.Append($"object {o.ViewId} owner={o.OwnerNumber}\n");
        }
        return s.ToString();
    }

    [Fact]
    public void Seeking_back_or_ahead_lands_on_the_room_as_playing_straight_there_and_pause_and_speed_drive_the_clock()
    {
        var (replay, _, sceneAt) = RecordMatch();
        // The three points differ in what the room holds: around 0.6 s the calls have only begun,
        // at 1.3 s all the early calls are done and Bob is still there, and shortly before the end
        // Bob and the bot are gone.
        foreach (double at in new[] { 0.6, 1.3, replay.Header.Duration - 0.2 })
        {
            var (straight, st, _, sc) = Play(replay);
            Run(straight, sc, at);
            var (seeker, kt, seen, kc) = Play(replay);
            // The seeker plays to the very end first, so the following seek goes backwards over
            // everything that happened after the target.
            Run(seeker, kc, replay.Header.Duration + 0.5);
            // The target is the other playback's actual position, since Run works in whole steps
            // and may not stop exactly at the requested second.
            kt.Seek(st.Position);
            // One service lets the client take in the jump before the pause; the position must
            // still equal the target to six decimals.
            Run(seeker, kc, 1.0 / 60);
            kt.Paused = true;
            Assert.Equal(st.Position, kt.Position, 6);
            Assert.Equal(Holding(straight), Holding(seeker));

            // Back to the start, then ahead again: the same room once more.
            kt.Seek(replay.Header.StartTime);
            // The transport is still paused from above, so these runs only give the client a
            // chance to apply each seek and do not move the position.
            Run(seeker, kc, 0.1);
            kt.Seek(st.Position);
            Run(seeker, kc, 0.1);
            Assert.Equal(Holding(straight), Holding(seeker));
            Assert.Equal(st.Position, kt.Position, 6);

            // A keyframe brings the buffered calls a late joiner gets, Bob's as well as Ann's own, and no other
            // call (once Bob has left, the server drops his, and so do later keyframes).
            int Calls(Transcript t, string call) => t.Lines.Count(l => l.Line.StartsWith(call, StringComparison.Ordinal));
            if (at is > 1 and < 2)
            {
                // The transcript covers the full first run and all the seeks after it. Shoot came
                // once, in the first run; the Hurts came again each time a seek restored the room
                // from a keyframe.
                Assert.Equal(1, Calls(seen, "rpc 1001 Shoot"));
                Assert.True(Calls(seen, "rpc 1001 Hurt from 2") > 1);
                Assert.True(Calls(seen, "rpc 2001 Hurt from 1") > 1);
            }
        }

        // Paused, the clock stands; at x2 it runs twice as fast as the local clock; at x0.5 half as fast.
        var (client, transport, _, clock) = Play(replay);
        Run(client, clock, 0.5);
        transport.Paused = true;
        double held = transport.Position;
        Run(client, clock, 0.5);
        Assert.Equal(held, transport.Position, 9);
        Assert.Equal(held, client.ServerTime, 9);
        transport.Paused = false;
        foreach (double speed in new[] { 2.0, 0.5, 4.0 })
        {
            transport.Speed = speed;
            double before = transport.Position;
            // Five steps of 0.05 s move the position by 0.5, 0.125 and 1.0 s. With the 0.5 s
            // played before, that makes 2.125 s, short of the recording's end, where the position
            // could no longer advance as expected.
            Run(client, clock, 0.25, 0.05);
            Assert.Equal(0.25 * speed, transport.Position - before, 3);
        }
        // The recording starts no later than the moment Ann saw the scene loaded; the tiny margin
        // is for floating point.
        Assert.True(sceneAt >= replay.Header.StartTime - 1e-6);
    }

    [Fact]
    public void A_playback_opened_from_the_lobby_and_left_goes_back_to_the_real_server()
    {
        var (replay, _, _) = RecordMatch();
        var client = net.NewClient("Viewer");
        var left = 0;
        var disconnects = 0;
        // The counters are attached before connecting, so they would also catch a disconnect
        // raised when the lobby session is dropped.
        client.LeftRoom += () => left++;
        client.Disconnected += (_, _) => disconnects++;
        net.Connect(client);
        Assert.True(client.JoinLobby());
        net.Until(() => client.InLobby, "the viewer in the lobby");

        // The menu's session with the server gives way to the recording, quietly.
        var transport = new ReplayTransport(replay, net.Network.Clock);
        Assert.True(client.OpenReplay(transport));
        // A second open while a playback is already on is turned down with false.
        Assert.False(client.OpenReplay(transport));
        net.Until(() => client.InRoom, "in the recorded room");
        Assert.True(client.IsPlayingReplay);
        Assert.True(client.IsSpectator);
        Assert.True(client.LeaveRoom());
        net.Until(() => client.State == ClientState.ConnectedToMaster, "on the real master after leaving the playback");
        // Leaving the playback raises LeftRoom once, and neither dropping the lobby session nor
        // coming back raises Disconnected.
        Assert.Equal((1, 0), (left, disconnects));
        Assert.False(client.IsPlayingReplay);
    }

    /// <summary>
    /// The first string picks a branch of Damage, which throws on a name it does not know; the
    /// second is a fragment that the exception's message must contain.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "empty" },
        { "not a replay", "not a Korvane replay" },
        { "future format", "newer version of Korvane (replay format 7" },
        { "format zero", "not one Korvane ever wrote" },
        { "cut in the header", "cut short" },
        { "cut in the messages", "cut short" },
        { "cut before the checksum", "cut short" },
        { "a byte flipped", "checksum does not match" },
        { "stray bytes", "stray bytes" },
        { "bad section, good checksum", "messages cannot be read" },
    };

    private static byte[] Damage(byte[] good, string how)
    {
        // Works on a copy, so the caller's bytes stay intact. The offsets used below depend on the
        // file layout: format number at 4, header length at 6, header from 10, and a four-byte
        // checksum at the end. A change to the layout has to be followed here.
        var b = (byte[])good.Clone();
        switch (how)
        {
            case "empty":
                return [];
            case "not a replay":
                b[0] = (byte)'P';
                return b;
            case "future format":
                b[4] = 7;
                return b;
            case "format zero":
                b[4] = 0;
                return b;
            case "cut in the header":
                // Keeps just two bytes of the header, which begins at offset 10.
                return b[..12];
            case "cut in the messages":
                return b[..(b.Length / 2)];
            case "cut before the checksum":
                // Leaves two of the checksum's four bytes.
                return b[..^2];
            case "a byte flipped":
                b[b.Length / 3] ^= 0x10;
                return b;
            case "stray bytes":
                return [.. b, 1, 2, 3];
            case "bad section, good checksum":
            {
                // A message section whose count promises more than it holds, re-sealed with a valid checksum.
                int headerLength = BitConverter.ToInt32(b, 6);
                int messagesAt = 10 + headerLength + 4;
                // The old checksum is dropped because it covers the unbroken bytes. With a fresh
                // one in its place the checksum test passes, and the parser has to notice the bad
                // count by itself.
                var broken = b[..^4];
                broken[messagesAt] = 0xFF;
                broken[messagesAt + 1] = 0x7F;
                var crc = new WireWriter();
                crc.WriteUInt32(ReplayCrc(broken));
                return [.. broken, .. crc.Span.ToArray()];
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>CRC-32 (IEEE) written out here so the test does not lean on the code it checks.</summary>
    private static uint ReplayCrc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++)
            {
                // Bits are taken lowest first, hence the right shift and the reflected polynomial.
                // As a check on any edit, the ASCII text "123456789" must give 0xCBF43926.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_future_file_is_refused_with_a_clear_message(string how, string message)
    {
        var good = SmallReplay().ToBytes();
        // Shows that the undamaged bytes parse, so the exceptions below come from the damage
        // alone.
        Assert.Equal(SmallReplay().Entries.Count, Replay.Parse(good).Entries.Count);
        var bad = Damage(good, how);
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(bad));
        Assert.Contains(message, e.Message);
        if (how is "future format" or "not a replay" or "empty")
        {
            // The replay list reads only headers: it gives the same answer.
            Assert.Contains(message, Assert.Throws<ReplayFormatException>(() => Replay.ParseHeaderOnly(bad)).Message);
        }
        // The unique name keeps test cases running at the same time from touching each other's
        // file, and the finally block removes it even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"korvane-replay-test-{Guid.NewGuid():N}{Replay.Extension}");
        try
        {
            File.WriteAllBytes(path, bad);
            Assert.Contains(message, Assert.Throws<ReplayFormatException>(() => Replay.Load(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_is_refused_never_misread()
    {
        var good = SmallReplay().ToBytes();
        // Runs from the empty file up to one byte short of the whole; the full length is left out
        // because it is valid.
        for (int length = 0; length < good.Length; length++)
        {
            Assert.Throws<ReplayFormatException>(() => Replay.Parse(good.AsSpan(0, length)));
        }
        for (int i = 0; i < good.Length; i++)
        {
            var b = (byte[])good.Clone();
            // Each round starts from a fresh copy, so exactly one bit differs from the good file.
            b[i] ^= 0x01;
            Assert.Throws<ReplayFormatException>(() => Replay.Parse(b));
        }
        var header = Replay.Parse(good).Header;
        Assert.Equal(("room", "Ridge", 12.5, 14.0), (header.RoomName, header.Map, header.StartTime, header.EndTime));
    }

    /// <summary>
    /// Built from constants only, including the date, so that separate calls describe the same
    /// recording. Entry and keyframe times lie between StartTime and EndTime. It is parsed in these
    /// tests but never played, so the message contents play no part.
    /// </summary>
    private static Replay SmallReplay()
    {
        var header = new ReplayHeader
        {
            GameVersion = "0.1",
            RecordedAt = new DateTimeOffset(2026, 12, 25, 19, 0, 0, TimeSpan.Zero),
            RoomName = "room",
            Map = "Ridge",
            Roster = ["Ann", "Bob"],
            StartTime = 12.5,
            EndTime = 14.0,
        };
        byte[] Msg(MessageType t, params byte[] rest) => [(byte)t, .. rest];
        var entries = new List<ReplayEntry>
        {
            new(12.5, Msg(MessageType.Destroyed, 5)),
            new(13.0, Msg(MessageType.RoomFlagsChanged, 1, 1)),
            new(14.0, Msg(MessageType.Destroyed, 6)),
        };
        return new Replay(header, entries, [new ReplayKeyframe(13.0, 1, [Msg(MessageType.Destroyed, 7)])]);
    }
}
