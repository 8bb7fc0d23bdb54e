using Korvane.Engine;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Network.Replays;
using Korvane.Platform;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Plays a replay file through the session's own network client: the client joins the recorded room as
/// a spectator and the game runs the match from the recording, as it would from a server. In the window
/// the match's playback bar (<see cref="Korvane.Hud.ReplayBar"/>) drives it through
/// <see cref="IReplayControls"/>, and the world's clock follows its speed and pause; a check run
/// (<c>--headless</c>) plays it as fast as it can and, once the match's rankings arrive, prints them as
/// the line <c>--exit-after-match</c> prints.
/// </summary>
public sealed class ReplayPlayback : IReplayControls
{
    /// <summary>Seconds of game time a check waits after the last message for the rankings before it gives up.</summary>
    public const double CheckGraceSeconds = 5;

    private readonly ClientSession session;
    private readonly bool check;
    private readonly TextWriter output;
    private double endedAt = -1;
    private double? seekFrom;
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

    /// <inheritdoc />
    public double Elapsed => (Transport.SeekTarget ?? Transport.Position) - Transport.StartTime;

    /// <inheritdoc />
    public double Length => Transport.EndTime - Transport.StartTime;

    /// <inheritdoc />
    public double Speed
    {
        get => Transport.Speed;
        set => Transport.Speed = value;
    }

    /// <inheritdoc />
    public bool Paused
    {
        get => Transport.Paused;
        set => Transport.Paused = value;
    }

    /// <inheritdoc />
    public void Seek(double elapsed) => Transport.Seek(Transport.StartTime + elapsed);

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
        if (!check)
        {
            session.Context.Services.Set<IReplayControls>(playback);
        }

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
                session.Context.Services.Remove<IReplayControls>(this);
            }

            return;
        }

        if (check)
        {
            Check();
        }
        else
        {
            // A seek is carried out at the transport's next poll: said once it has been.
            if (Transport.SeekTarget is not null)
            {
                seekFrom ??= Transport.Position - Transport.StartTime;
            }
            else if (seekFrom is { } from)
            {
                seekFrom = null;
                session.Log.Info($"replay: moved from {ReplayBar.Clock(from)} to {ReplayBar.Clock(Elapsed)} of {ReplayBar.Clock(Length)}");
            }

            // The world's own motion (shots in flight, effects) keeps pace with the recording's clock.
            session.Context.Time.TimeScale = Transport.Paused ? 0 : (float)Transport.Speed;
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

    /// <summary>The playback clock of the session: its frame clock, fixed in check runs, real in the window.</summary>
    private sealed class SessionClock(TimeState time) : Korvane.Network.Protocol.IClock
    {
        public double Now => time.RealtimeSinceStartup;
    }
}
