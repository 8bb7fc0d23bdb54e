using System.Numerics;

namespace Korvane.Engine.Presentation;

/// <summary>
/// The sound output of one context: the backend the host installed and the mixer. Levels are read from
/// the context's settings store when the system is first used.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineContext context;

    internal AudioSystem(EngineContext context)
    {
        this.context = context;
        Mixer.LoadFrom(context.Settings);
    }

    /// <summary>The audio system of the current context.</summary>
    public static AudioSystem Current => For(EngineContext.RequireCurrent());

    /// <summary>Where sounds go; <see cref="NullAudioBackend"/> until the host sets its own.</summary>
    public IAudioBackend Backend { get; set; } = NullAudioBackend.Instance;

    /// <summary>Master and category levels.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>The audio system of <paramref name="context"/>.</summary>
    public static AudioSystem For(EngineContext context) => PresentationState.For(context ?? throw new ArgumentNullException(nameof(context))).Audio;

    /// <summary>Where the listener is: the main camera's position, or the origin without a camera.</summary>
    public Vector2 ListenerPosition => Camera2D.MainOf(context) is { } camera ? camera.Position : Vector2.Zero;

    /// <summary>Listener half-width in world units, for panning (half the main camera's visible width; 10 without one).</summary>
    internal float ListenerHalfWidth => Camera2D.MainOf(context) is { } camera ? camera.WorldWidth * 0.5f : 10f;

    /// <summary>Saves the mixer levels into the context's settings store.</summary>
    public void SaveLevels() => Mixer.SaveTo(context.Settings);
}
