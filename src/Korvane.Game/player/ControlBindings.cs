using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The match's key, mouse and gamepad bindings as data: content/input/bindings.json, read on top of the
/// engine's stock bindings (entries replace the stock entry of the same name). A missing or broken file
/// leaves the stock bindings in force.
/// </summary>
public static class ControlBindings
{
    /// <summary>The bindings file, relative to the content folder.</summary>
    public const string FileName = "input/bindings.json";

    private sealed class Applied;

    /// <summary>Reads the bindings file into <paramref name="context"/>'s input, the first time only.</summary>
    public static void ApplyOnce(EngineContext context)
    {
        if (context.Services.Get<Applied>() is not null)
        {
            return;
        }

        context.Services.Set(new Applied());
        string? path = ContentFolder.File(FileName);
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            context.Input.Bindings = InputBindings.FromJson(File.ReadAllText(path), context.Logger);
        }
        catch (IOException e)
        {
            context.Logger.Warning($"input bindings could not be read from {path} ({e.Message}); using the defaults.");
        }
    }
}
