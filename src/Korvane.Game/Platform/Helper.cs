using Korvane.Engine;

namespace Korvane.Platform;

/// <summary>The coloured error line every gameplay layer reports its problems through.</summary>
public static class Helper
{
    /// <summary>
    /// Writes one error line naming the reporting component by its full type name. Never throws: with no
    /// client context to log into, the line goes to the standard error stream.
    /// </summary>
    public static void LogError(object from, string message)
    {
        string line = FormatError(from, message);
        var context = EngineContext.Current;
        if (context is not null)
        {
            context.Logger.Error(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>The text <see cref="LogError"/> writes.</summary>
    public static string FormatError(object from, string message)
    {
        var type = from as Type ?? from?.GetType();
        string name = type?.FullName ?? "unknown";
        return "<color=magenta>(" + name + ")</color> <color=red>" + message + "</color>";
    }
}
