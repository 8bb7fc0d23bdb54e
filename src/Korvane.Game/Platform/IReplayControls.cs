using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>
/// The playback of a replay as the match's playback bar drives it: where it is in the recording, how fast
/// it runs, pausing it and moving it. The host that opened the replay offers it in the client's services.
/// </summary>
public interface IReplayControls
{
    /// <summary>Seconds played since the start of the recording (where a pending seek goes, once asked).</summary>
    double Elapsed { get; }

    /// <summary>Seconds the recording lasts.</summary>
    double Length { get; }

    /// <summary>Playback rate: 1 is real time.</summary>
    double Speed { get; set; }

    /// <summary>The playback clock stands still.</summary>
    bool Paused { get; set; }

    /// <summary>Moves the playback to <paramref name="elapsed"/> seconds from the start (clamped to the recording).</summary>
    void Seek(double elapsed);

    /// <summary>The current client's replay playback, or null when it plays none.</summary>
    static IReplayControls? Current => EngineContext.Current?.Services.Get<IReplayControls>();
}
