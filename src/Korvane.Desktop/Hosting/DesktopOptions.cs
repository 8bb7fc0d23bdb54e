using Korvane.Network.Protocol;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// What the command line asked of this run. The command line is parsed once, into this record; the hosts
/// and the session read it and nothing else looks at the arguments.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Default window width in pixels.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Default window height in pixels.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Window (and screenshot) width in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Window (and screenshot) height in pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Start in fullscreen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Run the game loop with no window and no graphics device.</summary>
    public bool Headless { get; init; }

    /// <summary>Write frame <see cref="Frames"/> to this PNG file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Number of frames to run before exiting (the frame to capture with a screenshot); null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Seed of the client's random source; null seeds from the time.</summary>
    public int? Seed { get; init; }

    /// <summary>Scene to start in instead of the usual first one (for developers); null for the usual.</summary>
    public string? Scene { get; init; }

    /// <summary>Start with the developer view (F3) on: collider bounds and gameplay's debug shapes over the world.</summary>
    public bool DeveloperView { get; init; }

    /// <summary>Go straight from the menu into a match of this player and bots.</summary>
    public bool Practice { get; init; }

    /// <summary>Map index of the practice match.</summary>
    public int PracticeMap { get; init; }

    /// <summary>Level of the practice match's bots (0 easy, 1 normal, 2 hard).</summary>
    public int PracticeDifficulty { get; init; } = Korvane.Bots.BotDifficulty.NormalLevel;

    /// <summary>Seconds of a match instead of the usual length; null for the usual.</summary>
    public int? MatchLength { get; init; }

    /// <summary>Places in the quick-match rooms this client creates, and in its practice match, instead of the usual number; null for the usual.</summary>
    public int? RoomSize { get; init; }

    /// <summary>With a practice match and a screenshot: the moment to capture ("waiting", "playing", "gameover"); <see cref="Frames"/> bounds the wait.</summary>
    public string? ScreenshotAt { get; init; }

    /// <summary>Play with the on-screen touch sticks and buttons (they work with the mouse too).</summary>
    public bool Touch { get; init; }

    /// <summary>Room server to connect to; null starts one on loopback.</summary>
    public ServerEndpoint? Server { get; init; }

    /// <summary>Player name to use instead of the stored one.</summary>
    public string? PlayerName { get; init; }

    /// <summary>Folder of the settings file instead of the user's configuration folder.</summary>
    public string? SettingsDirectory { get; init; }

    /// <summary>Join quick matches by itself and let the bot brain play the local player's character.</summary>
    public bool Autoplay { get; init; }

    /// <summary>When the first match ends, print its rankings as one JSON line and exit.</summary>
    public bool ExitAfterMatch { get; init; }

    /// <summary>With <see cref="Autoplay"/>: leave the first match this many seconds after it starts; null plays it out.</summary>
    public double? QuitMatchAfter { get; init; }

    /// <summary>Write how long each frame took (milliseconds, one line a frame) to this file; null writes none.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>With <see cref="FrameLogPath"/>: log this many frames of the run's steady part, then exit; null logs every frame.</summary>
    public int? MeasureFrames { get; init; }

    /// <summary>Run frames back to back: no pacing to a frame rate and no waiting for the display's refresh.</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Frames a second: the pace of the window instead of the player's setting, and in reproducible runs
    /// the time each frame steps the clock by (1/60 s when null).
    /// </summary>
    public int? FrameRate { get; init; }

    /// <summary>With a practice screenshot: the picture is a strip of this many consecutive frames of the walking own character; null for one frame.</summary>
    public int? StripFrames { get; init; }

    /// <summary>Write the own character's drawn position and speed each frame to this file and print how evenly it moved; null writes none.</summary>
    public string? MotionLogPath { get; init; }

    /// <summary>Draw every body at its last physics step instead of between the last two (to show the difference).</summary>
    public bool NoSmoothing { get; init; }

    /// <summary>Draw without the renderer's shortcuts that keep the pixels the same (to compare a frame drawn the long way).</summary>
    public bool NoShortcuts { get; init; }

    /// <summary>With a screenshot: print the boxes of the interface that overlap or leave the window in the frame captured.</summary>
    public bool CheckLayout { get; init; }

    /// <summary>Plug in a virtual gamepad and play it from this script (see <see cref="Input.PadScript"/>); null for none.</summary>
    public string? PadScriptPath { get; init; }

    /// <summary>Port of the room server the games of this machine share when <see cref="Server"/> is null.</summary>
    public int LocalPort { get; init; } = GameIdentity.DefaultPort;

    /// <summary>Play this replay file instead of going online; with <see cref="Headless"/>, check it and print its rankings.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Print debug lines too.</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// True when the run must be reproducible frame by frame: a screenshot, or a headless run of a fixed
    /// number of frames. Such runs step the engine by a fixed frame time instead of the wall clock.
    /// </summary>
    public bool FixedFrameTime => ScreenshotPath is not null || (Headless && (Frames is not null || ReplayPath is not null));
}
