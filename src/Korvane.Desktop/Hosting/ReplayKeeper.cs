using System.Globalization;
using System.Text;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Replays;
using Korvane.Platform;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Keeps every match this client plays or watches as a replay file in the settings folder's
/// <see cref="FolderName"/> folder: a recorder rides on the network client, and each recording is written
/// when the client leaves the match's room (or when the game closes during one). Past
/// <see cref="SizeLimitBytes"/> the oldest files go.
/// </summary>
public sealed class ReplayKeeper : IReplayLibrary
{
    /// <summary>Folder of the replays, inside the settings folder.</summary>
    public const string FolderName = "replays";

    /// <summary>Bytes all kept replays may take together; about a hundred long matches.</summary>
    public const long DefaultSizeLimitBytes = 100L * 1024 * 1024;

    private readonly NetworkClient network;
    private readonly EngineContext context;
    private readonly Func<Replay, string?> play;
    private ReplayRecorder recorder;

    private ReplayKeeper(NetworkClient network, EngineContext context, string folder, Func<Replay, string?> play)
    {
        this.network = network;
        this.context = context;
        this.play = play;
        Folder = folder;
        recorder = NewRecorder();
    }

    /// <summary>Where the replays are written.</summary>
    public string Folder { get; }

    public long SizeLimitBytes { get; init; } = DefaultSizeLimitBytes;

    /// <summary>The file written last, or null.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The recorder of the match under way (or of the next one), for looking back during the match.</summary>
    public ReplayRecorder Current => recorder;

    /// <summary>The replays folder of a settings folder.</summary>
    public static string FolderOf(string settingsDirectory) => Path.Combine(settingsDirectory, FolderName);

    /// <summary>
    /// Starts keeping replays for <paramref name="session"/> and offers them to the menu; null when its settings
    /// live nowhere on disk. <paramref name="play"/> plays a replay the menu picked (null: it started).
    /// </summary>
    public static ReplayKeeper? Attach(ClientSession session, Func<Replay, string?> play)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (session.Context.Settings.Directory is not { } settings)
        {
            return null;
        }

        var keeper = new ReplayKeeper(session.Network, session.Context, FolderOf(settings), play);
        session.Loop.AddPostFrame(keeper.AfterFrame);
        session.Context.Services.Set<IReplayLibrary>(keeper);
        return keeper;
    }

    /// <inheritdoc />
    public IReadOnlyList<ReplayListEntry> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var list = new List<ReplayListEntry>();
        foreach (var file in new DirectoryInfo(Folder).GetFiles("*" + Replay.Extension).OrderByDescending(f => f.Name, StringComparer.Ordinal))
        {
            try
            {
                var h = Replay.LoadHeader(file.FullName);
                list.Add(new ReplayListEntry(file.FullName, h.RecordedAt, h.Map, h.Roster, h.Duration, null));
            }
            catch (ReplayFormatException e)
            {
                list.Add(new ReplayListEntry(file.FullName, new DateTimeOffset(file.LastWriteTimeUtc), "", [], 0, e.Message));
            }
        }

        return list;
    }

    /// <inheritdoc />
    public string? Play(string path)
    {
        try
        {
            return play(Replay.Load(path));
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
    }

    private ReplayRecorder NewRecorder()
    {
        var r = new ReplayRecorder();
        network.Recorder = r;
        return r;
    }

    private void AfterFrame()
    {
        if (recorder.IsFinished)
        {
            Save(recorder);
            recorder = NewRecorder();
            return;
        }

        if (recorder.IsRecording && recorder.Map.Length == 0)
        {
            // The header names the map and everybody in the match, bots included, once the match knows them.
            using var scope = context.MakeCurrent();
            if (GameManager.Instance is { } gm && (gm.StartingCountdownStarted || gm.GameStarted) && gm.ActiveMap is { } map && gm.Roster.GetPlayerList().Count > 0)
            {
                recorder.Map = map.MapId ?? "";
                recorder.Roster = gm.Roster.GetPlayerList().Select(p => p.PlayerName).ToArray();
            }
        }
    }

    /// <summary>Writes the recording under way, if any (the game is closing).</summary>
    public void SaveNow()
    {
        if (recorder.HasStarted)
        {
            recorder.Finish();
            Save(recorder);
            recorder = NewRecorder();
        }
    }

    private void Save(ReplayRecorder finished)
    {
        if (finished.ToReplay(network.Settings.GameVersion) is not { } replay || replay.Entries.Count == 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Folder);
            string path = Path.Combine(Folder, FileName(replay.Header));
            replay.Save(path);
            LastSaved = path;
            context.Logger.Info($"replay kept: {path} ({replay.Header.Duration:0} s, {new FileInfo(path).Length / 1024} KiB)");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Logger.Warning($"the replay of \"{replay.Header.RoomName}\" could not be kept: {e.Message}");
        }
    }

    /// <summary>A name that sorts by date and says which room: 20261225-193000-room.kvreplay.</summary>
    private static string FileName(ReplayHeader header)
    {
        var room = new StringBuilder();
        foreach (char c in header.RoomName)
        {
            if (room.Length == 24)
            {
                break;
            }

            room.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }

        string stamp = header.RecordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return $"{stamp}-{(room.Length > 0 ? room : "room")}{Replay.Extension}";
    }

    /// <summary>Drops the oldest replays while all of them together take more than <see cref="SizeLimitBytes"/>.</summary>
    public void Prune() => PruneTo(SizeLimitBytes);

    /// <summary>Drops the oldest replays while all of them together take more than <paramref name="limit"/> bytes (the newest always stays).</summary>
    public void PruneTo(long limit)
    {
        var files = new DirectoryInfo(Folder).GetFiles("*" + Replay.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        long total = files.Sum(f => f.Length);
        for (int i = files.Count - 1; i > 0 && total > limit; i--)
        {
            total -= files[i].Length;
            files[i].Delete();
            context.Logger.Info($"replay dropped to keep the replays under {limit / 1024} KiB: {files[i].Name}");
        }
    }
}
