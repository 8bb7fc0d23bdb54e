namespace Korvane.Match;

/// <summary>Where a match is, as every client sees it from the room's properties.</summary>
public enum MatchPhase
{
    /// <summary>The scene is up and the players are loading; no countdown has been published yet.</summary>
    Waiting,

    /// <summary>The countdown runs ("gameStartsIn" is published, "started" is not).</summary>
    Countdown,

    /// <summary>The match runs: "started" is set and no rankings have arrived.</summary>
    Playing,

    /// <summary>The rankings have arrived; the match stays over until the scene is left.</summary>
    Over,
}
