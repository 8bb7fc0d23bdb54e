namespace Korvane.Engine;

/// <summary>
/// The log of the current context. Lines may carry <c>&lt;color=...&gt;</c> markup (see <see cref="LogMarkup"/>).
/// With no current context, lines go to the console.
/// </summary>
public static class Log
{
    private static readonly EngineLogger Fallback = new(new ConsoleLogSink());

    private static EngineLogger Logger => EngineContext.Current?.Logger ?? Fallback;

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message) => Logger.Debug(message);

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Logger.Info(message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Logger.Warning(message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Logger.Error(message);
}
