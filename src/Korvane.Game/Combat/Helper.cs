using System.Numerics;
using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>Small shared helpers: distance of two points and the coloured error line.</summary>
public static class Helper
{
    /// <summary>Straight-line distance between two points.</summary>
    public static float GetDistance(Vector3 pos1, Vector3 pos2)
    {
        float dx = pos1.X - pos2.X;
        float dy = pos1.Y - pos2.Y;
        float dz = pos1.Z - pos2.Z;
        return MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }

    /// <summary>Straight-line distance between two points of the plane.</summary>
    public static float GetDistance(Vector2 pos1, Vector2 pos2) => GetDistance(new Vector3(pos1, 0), new Vector3(pos2, 0));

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
