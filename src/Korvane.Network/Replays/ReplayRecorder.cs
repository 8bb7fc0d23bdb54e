using Korvane.Network.Protocol;

namespace Korvane.Network.Replays;

/// <summary>
/// Keeps one room's messages as a client handles them, for a replay file (or for looking back a few
/// seconds during the match). Attach it to <see cref="NetworkClient.Recorder"/> before the match: it
/// starts by itself once the room has a scene and stops when the client leaves the room.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Seconds between two keyframes of the room's state.</summary>
    public const double DefaultKeyframeSeconds = 10;

    private readonly List<ReplayEntry> entries = new();
    private readonly List<ReplayKeyframe> keyframes = new();
    private readonly List<(int ViewId, int Sender, byte[] Message)> bufferedCalls = new();
    private readonly Func<DateTimeOffset> wallClock;
    private double lastKeyframe;
    private string[] startRoster = [];

    /// <param name="wallClock">Date of the recording for the header; the machine's clock by default.</param>
    public ReplayRecorder(Func<DateTimeOffset>? wallClock = null) => this.wallClock = wallClock ?? (() => DateTimeOffset.Now);

    public double KeyframeSeconds { get; init; } = DefaultKeyframeSeconds;

    /// <summary>Attached and not started yet: waiting for the room to have a scene.</summary>
    public bool IsWaiting => !HasStarted && !IsFinished;

    public bool IsRecording => HasStarted && !IsFinished;

    public bool HasStarted { get; private set; }

    public bool IsFinished { get; private set; }

    public string RoomName { get; private set; } = "";

    public DateTimeOffset RecordedAt { get; private set; }

    /// <summary>Server time of the start.</summary>
    public double StartTime { get; private set; }

    /// <summary>Server time of the last message kept.</summary>
    public double LastTime { get; private set; }

    /// <summary>Map name for the header; the game sets it (empty until then).</summary>
    public string Map { get; set; } = "";

    /// <summary>Participants for the header; the game sets it, else the players in the room at the start.</summary>
    public IReadOnlyList<string>? Roster { get; set; }

    /// <summary>Messages kept so far.</summary>
    public int Count => entries.Count;

    /// <summary>Bytes of the messages kept so far.</summary>
    public long MessageBytes { get; private set; }

    /// <summary>The buffered calls a spectator joining now would still receive, in order.</summary>
    internal IEnumerable<byte[]> BufferedCalls => bufferedCalls.Select(c => c.Message);

    internal void Start(NetRoom room, double time, IReadOnlyList<byte[]> snapshot)
    {
        HasStarted = true;
        RoomName = room.Name;
        RecordedAt = wallClock();
        StartTime = time;
        LastTime = time;
        lastKeyframe = time;
        startRoster = room.Players.Select(p => p.NickName).ToArray();
        foreach (var m in snapshot)
        {
            Add(time, m);
        }
    }

    internal void Add(double time, ReadOnlySpan<byte> message)
    {
        if (!IsRecording)
        {
            return;
        }
        time = Math.Max(time, LastTime);
        LastTime = time;
        entries.Add(new ReplayEntry(time, message.ToArray()));
        MessageBytes += message.Length;
        var r = new WireReader(message, ProtocolLimits.Client);
        switch ((MessageType)r.ReadByte())
        {
            case MessageType.Destroyed:
            {
                int viewId = (int)r.ReadVarUInt();
                bufferedCalls.RemoveAll(c => c.ViewId == viewId);
                break;
            }
            case MessageType.RpcEvent:
            {
                uint sender = r.ReadVarUInt();
                if ((sender & 1) != 0)
                {
                    bufferedCalls.Add(((int)r.ReadVarUInt(), (int)(sender >> 1), entries[^1].Message));
                }
                break;
            }
        }
    }

    internal void ForgetCallsOf(int sender) => bufferedCalls.RemoveAll(c => c.Sender == sender);

    internal bool KeyframeDue(double time) => IsRecording && time - lastKeyframe >= KeyframeSeconds;

    internal void AddKeyframe(double time, IReadOnlyList<byte[]> snapshot)
    {
        lastKeyframe = time;
        keyframes.Add(new ReplayKeyframe(Math.Max(time, LastTime), entries.Count, snapshot));
    }

    /// <summary>Stops recording (leaving the room does this too); what was kept stays.</summary>
    public void Finish() => IsFinished = true;

    /// <summary>What was recorded so far, as a replay; null before the recording started.</summary>
    public Replay? ToReplay(string gameVersion)
    {
        if (!HasStarted)
        {
            return null;
        }
        var header = new ReplayHeader
        {
            GameVersion = gameVersion,
            RecordedAt = RecordedAt,
            RoomName = RoomName,
            Map = Map,
            Roster = Roster?.ToArray() ?? startRoster,
            StartTime = StartTime,
            EndTime = LastTime,
        };
        return new Replay(header, entries.ToArray(), keyframes.ToArray());
    }
}
