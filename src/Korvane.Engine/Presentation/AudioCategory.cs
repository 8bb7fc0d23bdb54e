namespace Korvane.Engine.Presentation;

/// <summary>Mixer groups; each has its own level in the <see cref="AudioMixer"/>.</summary>
public enum AudioCategory
{
    /// <summary>Sound effects of the world: shots, hits, steps.</summary>
    Sfx,

    /// <summary>Interface sounds: clicks, ticks, stings.</summary>
    Ui,

    /// <summary>Music.</summary>
    Music,
}
