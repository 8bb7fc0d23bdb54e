/*
 * Turns the process arguments into one DesktopOptions and hands it to a callback that returns the
 * exit code. Build declares the options, attaches their checks and sets the action; Run gives it
 * the real host, while TryParse gives it a callback that only stores the options. Checks come in
 * two layers: an option's own validator looks at its value alone, and the root command's validator
 * looks at combinations. An error from either layer keeps the action from running, so the callback
 * receives only arguments that passed both.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Korvane.Bots;
using Korvane.Network.Protocol;

namespace Korvane.Desktop.Hosting;

/// <summary>The game's command line: parses the arguments into <see cref="DesktopOptions"/> and runs a host.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Inclusive limits in pixels, shared by --width and --height through SizeOption: 160 and 8192
    /// pass, 159 and 8193 are errors.
    /// </summary>
    private const int MinimumSize = 160;
    private const int MaximumSize = 8192;

    // Every shipped map has eight spawn points; more places than that would stack characters on spawn.
    private const int MinimumRoomSize = 2;
    /// <summary>
    /// The help text of --room-size spells the range out as "2-8" instead of using these constants,
    /// so a change here must be made there too.
    /// </summary>
    private const int MaximumRoomSize = 8;

    /// <summary>
    /// Inclusive limits in frames a second. ClientSession divides by the rate to get the frame time
    /// of reproducible runs, so the range keeps that time between 1 ms (1000) and 100 ms (10), and
    /// zero never reaches the division.
    /// </summary>
    private const int MinimumFrameRate = 10;
    private const int MaximumFrameRate = 1000;
    /// <summary>
    /// Upper limit of --strip; the lower limit, 2, stands in the option's validator.
    /// </summary>
    private const int MaximumStripFrames = 24;

    // Frames a strip may wait for the character to walk when --frames does not say.
    private const int DefaultStripWait = 7200;

    /// <summary>Parses <paramref name="args"/> and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args) => Build(GameHost.Run).Parse(args).Invoke();

    /// <summary>
    /// Parses <paramref name="args"/> without running anything. Returns the options, or null with the
    /// parser's messages in <paramref name="errors"/>.
    /// </summary>
    public static DesktopOptions? TryParse(string[] args, out IReadOnlyList<string> errors)
    {
        // Filled in by the callback below, so it stays null unless the action runs.
        DesktopOptions? parsed = null;
        // Uses the same Build as Run, so both accept and refuse the same arguments; only the
        // callback differs, and no host starts.
        var result = Build(options =>
        {
            parsed = options;
            return 0;
        }).Parse(args);
        // Parse has already run the validators of the options and of the root command, so this
        // list holds their messages as well as syntax errors.
        errors = result.Errors.Select(e => e.Message).ToList();
        // Returns before Invoke, which would otherwise print the errors and the help to the
        // console instead of leaving them to the caller.
        if (errors.Count > 0)
        {
            return null;
        }

        // Runs the callback synchronously, so parsed is set by the next line. When the arguments
        // ask for the built-in help or version, that action runs in its place and the result is
        // null with an empty error list.
        result.Invoke();
        return parsed;
    }

    /// <summary>Builds the root command; <paramref name="run"/> receives the parsed options.</summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        // The options are kept in locals because the root validator and the action look values up
        // by these objects, not by name.
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Render frame N (see --frames) to this PNG file at the window size, then exit.",
            HelpName = "path",
        };
        // Nullable, so that the action can tell a missing --frames from a given one and choose a
        // default that depends on --strip and --screenshot.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, then exit (with --screenshot: the frame to capture; default 1).",
            HelpName = "n",
        };
        // A missing option reads as null, and null does not match a relational pattern such as "<
        // 1", so only a number that was given can fail. The other validators of nullable numbers
        // rely on the same rule.
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--frames must be at least 1.");
            }
        });
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the game loop with no window and no graphics device (bots, benchmarks).",
        };
        var width = SizeOption("--width", DesktopOptions.DefaultWidth, "Window width in pixels.");
        var height = SizeOption("--height", DesktopOptions.DefaultHeight, "Window height in pixels.");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source, for reproducible runs.", HelpName = "n" };
        var server = new Option<ServerEndpoint?>("--server")
        {
            Description = "Room server to connect to; without it the game starts its own on loopback.",
            HelpName = "host:port",
            CustomParser = ParseServer,
        };
        // Has a default, so reading its value never shows whether the user typed it; the root
        // validator looks at the Implicit flag for that. A practice run does not use this port,
        // since ClientSession starts a private server on a free one.
        var localPort = new Option<int>("--local-port")
        {
            Description = "UDP port on which the games of this machine share a room server when no --server is given (default " + GameIdentity.DefaultPort + ").",
            HelpName = "port",
            DefaultValueFactory = _ => GameIdentity.DefaultPort,
        };
        // The upper limit is the largest 16-bit port number. Port 0, which would ask the system
        // for any free port, is refused: the games of one machine can only meet on a port they all
        // know.
        localPort.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 65535)
            {
                r.AddError("--local-port must be a port (1-65535).");
            }
        });
        var name = new Option<string?>("--name") { Description = "Player name (kept in the settings, as a name typed in the menu is).", HelpName = "name" };
        // A missing name is null and passes; a name that is given but blank, such as "  ", is an
        // error. The action trims what passes, so " Ada " becomes "Ada" before ClientSession
        // writes it to the settings.
        name.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } n && string.IsNullOrWhiteSpace(n))
            {
                r.AddError("--name must not be empty.");
            }
        });
        var sceneName = new Option<string?>("--scene")
        {
            Description = "Start in this scene (for developers: Demo, Widgets, Empty).",
            HelpName = "name",
        };
        var developerView = new Option<bool>("--developer-view")
        {
            Description = "Start with the developer view on (F3 toggles): collider bounds and debug shapes over the world.",
        };
        var settingsDir = new Option<string?>("--settings-dir")
        {
            Description = "Folder of the settings file (default: the user's configuration folder).",
            HelpName = "path",
        };

        var autoplay = new Option<bool>("--autoplay")
        {
            Description = "Join quick matches by itself and let the bot brain play this client's character (with --headless: load and soak tests).",
        };
        var exitAfterMatch = new Option<bool>("--exit-after-match")
        {
            Description = "When the first match ends, print its rankings as one JSON line and exit.",
        };
        var quitMatchAfter = new Option<double?>("--quit-match-after")
        {
            Description = "With --autoplay: leave the first match this many seconds after it starts, as a player quitting it would.",
            HelpName = "seconds",
        };
        // Zero is accepted and means leaving as soon as the match has started.
        quitMatchAfter.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is < 0)
            {
                r.AddError("--quit-match-after must not be negative.");
            }
        });
        var practice = new Option<bool>("--practice")
        {
            Description = "Go straight into a practice match against bots on a room server of our own.",
        };
        var practiceMap = new Option<int>("--practice-map")
        {
            Description = "Map index of the practice match (default 0).",
            HelpName = "n",
        };
        // Checks the lower end only; whether a map with this index exists is not checked here.
        practiceMap.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0)
            {
                r.AddError("--practice-map must not be negative.");
            }
        });
        var practiceDifficulty = new Option<string?>("--practice-difficulty")
        {
            Description = "How hard the practice match's bots play: easy, normal (default) or hard.",
            HelpName = "level",
        };
        // Looks the level up with the same LevelNamed as the action, so a name that passes here is
        // found again there. Case does not matter: "HARD" and "hard" give the same level. The
        // message builds its list from BotDifficulty.All, so it follows that list when levels
        // change.
        practiceDifficulty.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } level && LevelNamed(level) is null)
            {
                r.AddError($"--practice-difficulty must be one of {string.Join(", ", BotDifficulty.All.Select(l => l.Name.ToLowerInvariant()))}, not \"{level}\".");
            }
        });
        var matchLength = new Option<int?>("--match-length")
        {
            Description = "Seconds of a match (for trying things out).",
            HelpName = "seconds",
        };
        // 5 is the shortest length accepted. Without the option the value stays null, and
        // ClientSession leaves the match rules as they are.
        matchLength.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 5)
            {
                r.AddError("--match-length must be at least 5 seconds.");
            }
        });
        var roomSize = new Option<int?>("--room-size")
        {
            Description = "Places in the rooms this client creates for quick matches and practice (2-8; bots fill the free ones).",
            HelpName = "n",
        };
        // Without the option the value stays null: a practice match then takes
        // PracticeMatch.DefaultCapacity, and the quick-match connector keeps its own number of
        // players.
        roomSize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < MinimumRoomSize or > MaximumRoomSize)
            {
                r.AddError($"--room-size must be between {MinimumRoomSize} and {MaximumRoomSize}.");
            }
        });
        var screenshotAt = new Option<string?>("--screenshot-at")
        {
            Description = "With --practice and --screenshot: capture when the match reaches this moment (--frames bounds the wait).",
            HelpName = "moment",
        };
        // The accepted words come from PracticeMatch itself, so a moment added there is accepted
        // here without another change.
        screenshotAt.AcceptOnlyFromAmong(PracticeMatch.Moments);
        var touch = new Option<bool>("--touch")
        {
            Description = "Play with the on-screen sticks and buttons (usable with the mouse).",
        };

        var frameLog = new Option<string?>("--frame-log")
        {
            Description = "Write how long each frame took (update, draw and present; milliseconds, one line a frame) to this file.",
            HelpName = "path",
        };
        var measureFrames = new Option<int?>("--measure-frames")
        {
            Description = "With --frame-log: log this many frames once the run is steady (a practice match 2 s after its start, otherwise after 120 frames), then exit.",
            HelpName = "n",
        };
        measureFrames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--measure-frames must be at least 1.");
            }
        });
        var replay = new Option<string?>("--replay")
        {
            Description = "Play this replay file (P pauses, Up/Down change the speed, Left/Right seek; shoot or jump follow the next player, F frees the camera); with --headless, check it and print the rankings it reaches as --exit-after-match does.",
            HelpName = "path",
        };
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Also print debug lines (normal events a developer may want to follow).",
        };
        var uncapped = new Option<bool>("--uncapped")
        {
            Description = "Run frames back to back, with no frame-rate pacing and no vertical sync (for measuring frame times).",
        };

        var frameRate = new Option<int?>("--frame-rate")
        {
            Description = "Frames a second: the window's pace (instead of the settings'), and the time each frame of a screenshot or a headless run of --frames steps (default 60).",
            HelpName = "n",
        };
        // A missing rate stays null, which lets ClientSession.FrameSeconds choose between its
        // replay-check step and its ordinary 1/60 s step.
        frameRate.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < MinimumFrameRate or > MaximumFrameRate)
            {
                r.AddError($"--frame-rate must be between {MinimumFrameRate} and {MaximumFrameRate}.");
            }
        });
        var strip = new Option<int?>("--strip")
        {
            Description = "With --practice and --screenshot: once the own character walks (--autoplay walks it), write this many consecutive frames of it as one strip, one under the other.",
            HelpName = "n",
        };
        // One frame would be a plain screenshot, so a strip starts at two.
        strip.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 2 or > MaximumStripFrames)
            {
                r.AddError($"--strip must be between 2 and {MaximumStripFrames} frames.");
            }
        });
        var motionLog = new Option<string?>("--motion-log")
        {
            Description = "Write the own character's drawn position and speed each frame to this file, and print at the end how evenly it was drawn.",
            HelpName = "path",
        };
        var noSmoothing = new Option<bool>("--no-smoothing")
        {
            Description = "Draw every body at its last physics step, not between the last two (to see the difference).",
        };

        var checkLayout = new Option<bool>("--check-layout")
        {
            Description = "With --screenshot: print the boxes of the interface (controls, HUD panels) that overlap or leave the window, text past its sides and controls over the own character's places, in the frame captured.",
        };

        var noShortcuts = new Option<bool>("--no-shortcuts")
        {
            Description = "Draw without the renderer's shortcuts that keep the pixels the same (opaque bands drawn unblended, pieces outside the view left out, draws grouped by texture), to compare.",
        };

        var padScript = new Option<string?>("--pad-script")
        {
            Description = "Plug in a virtual gamepad and play it from this script (steps: wait-focus, press, hold, wait, quit; see docs/developers.md).",
            HelpName = "path",
        };

        // An option must be in this list to be recognised on the command line; one that is only
        // declared above would be reported as an unknown argument.
        var root = new RootCommand("Korvane: a 2D side-view multiplayer platform shooter.")
        {
            screenshot, frames, headless, width, height, fullscreen, seed, server, name, settingsDir, sceneName, developerView,
            practice, practiceMap, practiceDifficulty, matchLength, roomSize, touch, screenshotAt, autoplay, exitAfterMatch, quitMatchAfter, frameLog, measureFrames, uncapped, verbose, localPort, replay,
            frameRate, strip, motionLog, noSmoothing, checkLayout, padScript, noShortcuts,
        };
        // Rules between options. The tests are independent of one another, so a command line that
        // breaks several gets a message for each.
        root.Validators.Add(r =>
        {
            // ClientSession hands the moment to the practice driver, which exists only in a
            // --practice run; without one, nothing would stop the run at that moment.
            if (r.GetValue(screenshotAt) is not null && (!r.GetValue(practice) || r.GetValue(screenshot) is null))
            {
                r.AddError("--screenshot-at needs --practice and --screenshot.");
            }

            // Tests Implicit instead of the value, because --local-port has a value even when
            // nobody typed it, and a value test would then refuse any use of --server. Typing the
            // default port explicitly still counts as a conflict.
            if (r.GetResult(server) is { Implicit: false } && r.GetResult(localPort) is { Implicit: false })
            {
                r.AddError("--local-port is the port of the game's own room server; it cannot be combined with --server.");
            }

            // Tests for null, not for zero, so "--quit-match-after 0" needs --autoplay as well.
            if (r.GetValue(quitMatchAfter) is not null && !r.GetValue(autoplay))
            {
                r.AddError("--quit-match-after needs --autoplay.");
            }

            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs a graphics device and cannot be combined with --headless.");
            }

            if (r.GetValue(headless) && r.GetValue(frameLog) is not null)
            {
                r.AddError("--frame-log measures the window's frames and cannot be combined with --headless.");
            }

            // A strip and --screenshot-at both decide when the capture happens, so only one of
            // them may be given.
            if (r.GetValue(strip) is not null && (!r.GetValue(practice) || r.GetValue(screenshot) is null || r.GetValue(screenshotAt) is not null))
            {
                r.AddError("--strip needs --practice and --screenshot, and takes the place of --screenshot-at.");
            }

            if (r.GetValue(padScript) is not null && (r.GetValue(headless) || r.GetValue(screenshot) is not null))
            {
                r.AddError("--pad-script plays the window live and cannot be combined with --headless or --screenshot.");
            }

            if (r.GetValue(checkLayout) && r.GetValue(screenshot) is null)
            {
                r.AddError("--check-layout needs --screenshot.");
            }

            // --headless is left out of this rule on purpose: together with --replay it selects
            // the replay check, which ClientSession runs without a server.
            if (r.GetValue(replay) is not null && (r.GetValue(autoplay) || r.GetValue(practice) || r.GetValue(exitAfterMatch)))
            {
                r.AddError("--replay plays a recorded match and cannot be combined with --autoplay, --practice or --exit-after-match.");
            }

            if (r.GetValue(measureFrames) is not null && r.GetValue(frameLog) is null)
            {
                r.AddError("--measure-frames needs --frame-log.");
            }
        });
        // Runs only when parsing left no errors, so the combinations refused above need no second
        // test here.
        root.SetAction(result =>
        {
            var shot = result.GetValue(screenshot);
            int? stripFrames = result.GetValue(strip);
            // Frames takes the first that applies: the given number, 7200 with --strip, 1 with
            // --screenshot, else null for no limit. The strip must be tested before the
            // screenshot, because --strip requires --screenshot: "--screenshot a.png --strip 4"
            // gives 7200, where the other order would give 1 and end the wait at once. A missing
            // difficulty finds no level and falls back to BotDifficulty.NormalLevel.
            return run(new DesktopOptions
            {
                ScreenshotPath = shot,
                Frames = result.GetValue(frames) ?? (stripFrames is not null ? DefaultStripWait : shot is not null ? 1 : null),
                Headless = result.GetValue(headless),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                Fullscreen = result.GetValue(fullscreen),
                Seed = result.GetValue(seed),
                Server = result.GetValue(server),
                PlayerName = result.GetValue(name)?.Trim(),
                SettingsDirectory = result.GetValue(settingsDir),
                Scene = result.GetValue(sceneName),
                DeveloperView = result.GetValue(developerView),
                Autoplay = result.GetValue(autoplay),
                ExitAfterMatch = result.GetValue(exitAfterMatch),
                QuitMatchAfter = result.GetValue(quitMatchAfter),
                Practice = result.GetValue(practice),
                PracticeMap = result.GetValue(practiceMap),
                PracticeDifficulty = LevelNamed(result.GetValue(practiceDifficulty))?.Level ?? BotDifficulty.NormalLevel,
                MatchLength = result.GetValue(matchLength),
                RoomSize = result.GetValue(roomSize),
                Touch = result.GetValue(touch),
                ScreenshotAt = result.GetValue(screenshotAt),
                FrameLogPath = result.GetValue(frameLog),
                MeasureFrames = result.GetValue(measureFrames),
                Uncapped = result.GetValue(uncapped),
                Verbose = result.GetValue(verbose),
                LocalPort = result.GetValue(localPort),
                FrameRate = result.GetValue(frameRate),
                StripFrames = stripFrames,
                MotionLogPath = result.GetValue(motionLog),
                NoSmoothing = result.GetValue(noSmoothing),
                NoShortcuts = result.GetValue(noShortcuts),
                CheckLayout = result.GetValue(checkLayout),
                PadScriptPath = result.GetValue(padScript),
                ReplayPath = result.GetValue(replay),
            });
        });
        return root;
    }

    /// <summary>
    /// Builds --width and --height alike, so both share one range and one wording of the error. The
    /// default comes from a factory, so the action reads a usable size when the option is missing.
    /// </summary>
    private static Option<int> SizeOption(string name, int defaultValue, string description)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = "pixels",
            DefaultValueFactory = _ => defaultValue,
        };
        option.Validators.Add(r =>
        {
            int value = r.GetValueOrDefault<int>();
            if (value is < MinimumSize or > MaximumSize)
            {
                r.AddError($"{name} must be between {MinimumSize} and {MaximumSize}.");
            }
        });
        return option;
    }

    /// <summary>
    /// Called by the parser for --server. A failure is recorded on the result instead of thrown, so
    /// it is listed with the other parse errors and keeps the action from running.
    /// </summary>
    private static ServerEndpoint? ParseServer(ArgumentResult result)
    {
        // With no token, an empty text goes through the same TryParse, so that case needs no
        // branch of its own.
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ServerEndpoint.TryParse(text, out var endpoint, out string? error))
        {
            return endpoint;
        }

        // The null returned after this does not pass for "no server given", because the recorded
        // error stops the run first.
        result.AddError($"--server: {error}.");
        return null;
    }

    /// <summary>The bot level called <paramref name="name"/> (any case), or null.</summary>
    private static BotDifficulty? LevelNamed(string? name) =>
        BotDifficulty.All.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));
}
