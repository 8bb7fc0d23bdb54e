namespace Korvane.Platform;

/// <summary>One kept replay as the menu's list shows it; <see cref="Problem"/> says why a file cannot be played.</summary>
/// <param name="Path">The file.</param>
/// <param name="RecordedAt">When it was recorded.</param>
/// <param name="Map">The map played.</param>
/// <param name="Players">Everybody in the match, bots too.</param>
/// <param name="LengthSeconds">Length of the recording, seconds.</param>
/// <param name="Problem">Null when the file can be played, else the reason.</param>
public sealed record ReplayListEntry(string Path, DateTimeOffset RecordedAt, string Map, IReadOnlyList<string> Players, double LengthSeconds, string? Problem);

/// <summary>The replays the game keeps, for the menu: list them, play one.</summary>
public interface IReplayLibrary
{
    /// <summary>The kept replays, newest first.</summary>
    IReadOnlyList<ReplayListEntry> List();

    /// <summary>Plays a kept replay; null when it started, else the reason it cannot be played.</summary>
    string? Play(string path);
}
