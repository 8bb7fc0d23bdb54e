using Korvane.Engine;
using Korvane.Match;
using Korvane.Network.Replays;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Plays a replay file through the session's own network client: the client joins the recorded room as
/// a spectator and the game runs the match from the recording, as it would from a server. In the window
/// the keys pause it (P), change the speed (Up / Down: ×0.5, ×1, ×2, ×4), seek (Left / Right: 10 s,
/// Home: the start); a check run (<c>--headless</c>) plays it as fast as it can and, once the match's
/// rankings arrive, prints them as the line <c>--exit-after-match</c> prints.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The speeds Up and Down step through.</summary>
    public static readonly IReadOnlyList<double> Speeds = [0.5, 1, 2, 4];

    /// <summary>Seconds Left and Right seek by.</summary>
    public const double SeekStepSeconds = 10;

    /// <summary>Seconds of game time a check waits after the last message for the rankings before it gives up.</summary>
    public const double CheckGraceSeconds = 5;

    private readonly ClientSession session;
    private readonly bool check;
    private readonly TextWriter output;
    private double endedAt = -1;
    private bool left;

    private ReplayPlayback(ClientSession session, ReplayTransport transport, bool check, TextWriter output)
    {
        this.session = session;
        Transport = transport;
        this.check = check;
        this.output = output;
    }

    /// <summary>The transport that feeds the recording to the client.</summary>
    public ReplayTransport Transport { get; }

    /// <summary>A check run is over: the rankings were printed, or the recording ended without them.</summary>
    public bool Finished { get; private set; }

    /// <summary>0 when the check reached the rankings; 1 when the recording ended first.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Reads a replay file for <c>--replay</c>; null, with the reason logged, when it cannot be played.</summary>
    public static Replay? Load(string path, EngineLogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            log.Error($"cannot play {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens <paramref name="replay"/> on the session's network client and hooks the controls into its frames.</summary>
    public static ReplayPlayback Start(ClientSession session, Replay replay, bool check, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(replay);
        var transport = new ReplayTransport(replay, new SessionClock(session.Context.Time));
        var playback = new ReplayPlayback(session, transport, check, output ?? Console.Out);
        session.Network.AutomaticallySyncScene = true;
        session.Network.OpenReplay(transport);
        var h = replay.Header;
        session.Log.Info($"replay: {h.RoomName}, map \"{h.Map}\", {h.Roster.Count} participants, {h.Duration:0} s, recorded {h.RecordedAt:yyyy-MM-dd HH:mm}");
        session.Loop.AddPostFrame(playback.AfterFrame);
        return playback;
    }

    private void AfterFrame()
    {
        using var scope = session.Context.MakeCurrent();
        if (session.Network.CurrentReplay != Transport)
        {
            // Left (back to the menu): the world's clock runs at its own pace again.
            if (!left)
            {
                left = true;
                session.Context.Time.TimeScale = 1;
            }

            return;
        }

        if (check)
        {
            Check();
        }
        else
        {
            Controls(session.Context.Input);
        }
    }

    private void Check()
    {
        if (Finished)
        {
            return;
        }

        if (GameManager.Instance is { IsGameOver: true } gm && gm.PlayerRankings.Count > 0)
        {
            output.WriteLine(Autoplay.ResultLine(gm));
            output.Flush();
            Finished = true;
            return;
        }

        double now = session.Context.Time.RealtimeSinceStartup;
        if (Transport.AtEnd && endedAt < 0)
        {
            endedAt = now;
        }
        else if (endedAt >= 0 && now - endedAt >= CheckGraceSeconds)
        {
            session.Log.Error("replay: the recording ends before the match does; no rankings to print");
            ExitCode = 1;
            Finished = true;
        }
    }

    private void Controls(InputManager input)
    {
        if (input.GetKeyDown(Key.P))
        {
            Transport.Paused = !Transport.Paused;
            session.Log.Info(Transport.Paused ? "replay: paused" : "replay: playing");
        }

        // The world's own motion (shots in flight, effects) keeps pace with the recording's clock.
        session.Context.Time.TimeScale = Transport.Paused ? 0 : (float)Transport.Speed;

        int step = input.GetKeyDown(Key.Up) ? 1 : input.GetKeyDown(Key.Down) ? -1 : 0;
        if (step != 0)
        {
            int at = Speeds.Select((s, i) => (Math.Abs(s - Transport.Speed), i)).Min().i;
            Transport.Speed = Speeds[Math.Clamp(at + step, 0, Speeds.Count - 1)];
            session.Log.Info($"replay: speed x{Transport.Speed:0.#}");
        }

        if (input.GetKeyDown(Key.Right))
        {
            Transport.SeekBy(SeekStepSeconds);
        }
        else if (input.GetKeyDown(Key.Left))
        {
            Transport.SeekBy(-SeekStepSeconds);
        }
        else if (input.GetKeyDown(Key.Home))
        {
            Transport.Seek(Transport.StartTime);
        }
    }

    /// <summary>The playback clock of the session: its frame clock, fixed in check runs, real in the window.</summary>
    private sealed class SessionClock(TimeState time) : Korvane.Network.Protocol.IClock
    {
        public double Now => time.RealtimeSinceStartup;
    }
}
