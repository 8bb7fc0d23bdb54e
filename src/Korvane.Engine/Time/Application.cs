namespace Korvane.Engine;

/// <summary>Device-level settings of the current context.</summary>
public static class Application
{
    /// <summary>
    /// Frames per second the host should aim for; -1 (the default) lets the host choose. The engine loop
    /// itself never sleeps: the host paces frames (a headless host may ignore it and run flat out).
    /// </summary>
    public static int TargetFrameRate
    {
        get => EngineContext.RequireCurrent().TargetFrameRate;
        set => EngineContext.RequireCurrent().TargetFrameRate = value;
    }

    /// <summary>Seconds of inactivity before the device screen may sleep; -1 never sleeps. Hosts apply it where they can.</summary>
    public static int SleepTimeout
    {
        get => EngineContext.RequireCurrent().SleepTimeout;
        set => EngineContext.RequireCurrent().SleepTimeout = value;
    }

    /// <summary>True once the game has asked to close; the host ends the run after the frame.</summary>
    public static bool QuitRequested => EngineContext.RequireCurrent().QuitRequested;

    /// <summary>Asks the host to close the game after this frame.</summary>
    public static void Quit() => EngineContext.RequireCurrent().QuitRequested = true;
}
