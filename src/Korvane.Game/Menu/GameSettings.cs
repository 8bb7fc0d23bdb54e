using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Player;

namespace Korvane.Menu;

/// <summary>
/// The player's settings besides the name, the sound levels and the bindings: how the window is shown
/// and how the match looks. Each is kept in the settings store under its key; a value that is missing,
/// unreadable or out of range reads as its default, and such a value is reported with one log line per
/// key and run.
/// </summary>
public static class GameSettings
{
    /// <summary>Fullscreen ("1") or windowed ("0").</summary>
    public const string FullscreenKey = "display.fullscreen";

    /// <summary>Window size as "WIDTHxHEIGHT" (one of <see cref="WindowSizes"/>).</summary>
    public const string WindowSizeKey = "display.windowSize";

    /// <summary>Frames a second the game aims for (one of <see cref="FrameRates"/>; 0 = the display's own rate with vertical sync).</summary>
    public const string FrameRateKey = "display.frameRate";

    /// <summary>Interface scale (one of <see cref="InterfaceScales"/>).</summary>
    public const string InterfaceScaleKey = "display.interfaceScale";

    /// <summary>Show the health bars over other characters ("1") or only over the own one ("0").</summary>
    public const string EnemyHealthBarsKey = "hud.enemyHealthBars";

    /// <summary>The window sizes offered.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1024, 768), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>The frame rates offered; 0 is the display's own rate with vertical sync.</summary>
    public static readonly IReadOnlyList<int> FrameRates = [0, 30, 60, 120];

    /// <summary>The interface scales offered.</summary>
    public static readonly IReadOnlyList<float> InterfaceScales = [0.75f, 0.9f, 1f, 1.15f, 1.3f];

    /// <summary>The default window size.</summary>
    public static readonly (int Width, int Height) DefaultWindowSize = (1280, 720);

    /// <summary>The default frame rate.</summary>
    public const int DefaultFrameRate = 60;

    private sealed class Reported
    {
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Fullscreen, default off.</summary>
    public static bool Fullscreen(EngineContext context) => Bool(context, FullscreenKey, false);

    /// <summary>Window size, default 1280 × 720.</summary>
    public static (int Width, int Height) WindowSize(EngineContext context)
    {
        string text = Text(context, WindowSizeKey);
        if (text.Length == 0)
        {
            return DefaultWindowSize;
        }

        foreach (var size in WindowSizes)
        {
            if (text == SizeText(size))
            {
                return size;
            }
        }

        Report(context, WindowSizeKey, text, SizeText(DefaultWindowSize));
        return DefaultWindowSize;
    }

    /// <summary>Frame rate, default 60 (0 = the display's own rate with vertical sync).</summary>
    public static int FrameRate(EngineContext context) => Choice(context, FrameRateKey, DefaultFrameRate, FrameRates);

    /// <summary>Interface scale, default 1.</summary>
    public static float InterfaceScale(EngineContext context)
    {
        string text = Text(context, InterfaceScaleKey);
        if (text.Length == 0)
        {
            return 1f;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && InterfaceScales.Any(s => MathF.Abs(s - v) < 0.001f))
        {
            return v;
        }

        Report(context, InterfaceScaleKey, text, "1");
        return 1f;
    }

    /// <summary>Health bars over other characters, default on.</summary>
    public static bool EnemyHealthBars(EngineContext context) => Bool(context, EnemyHealthBarsKey, true);

    /// <summary>Camera look-ahead strength 0 … 1, default 1.</summary>
    public static float LookAhead(EngineContext context)
    {
        string text = Text(context, CameraController.LookAheadKey);
        if (text.Length == 0)
        {
            return 1f;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 1f)
        {
            return v;
        }

        Report(context, CameraController.LookAheadKey, text, "1");
        return 1f;
    }

    /// <summary>"1280x720".</summary>
    public static string SizeText((int Width, int Height) size) =>
        size.Width.ToString(CultureInfo.InvariantCulture) + "x" + size.Height.ToString(CultureInfo.InvariantCulture);

    /// <summary>Applies what the engine itself shows (the interface scale); the host applies the window's settings.</summary>
    public static void ApplyToEngine(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        UISystem.For(context).InterfaceScale = InterfaceScale(context);
    }

    private static string Text(EngineContext context, string key) => context.Settings.GetString(key);

    private static bool Bool(EngineContext context, string key, bool fallback)
    {
        string text = Text(context, key);
        switch (text)
        {
            case "":
                return fallback;
            case "1" or "true" or "True":
                return true;
            case "0" or "false" or "False":
                return false;
            default:
                Report(context, key, text, fallback ? "1" : "0");
                return fallback;
        }
    }

    private static int Choice(EngineContext context, string key, int fallback, IReadOnlyList<int> allowed)
    {
        string text = Text(context, key);
        if (text.Length == 0)
        {
            return fallback;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && allowed.Contains(v))
        {
            return v;
        }

        Report(context, key, text, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static void Report(EngineContext context, string key, string value, string fallback)
    {
        var reported = context.Services.Get<Reported>();
        if (reported is null)
        {
            reported = new Reported();
            context.Services.Set(reported);
        }

        if (reported.Keys.Add(key))
        {
            string shown = value.Length > 40 ? value[..40] + "…" : value;
            context.Logger.Warning($"setting {key} = \"{shown}\" is not one of its values; using {fallback}.");
        }
    }
}
