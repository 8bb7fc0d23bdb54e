namespace Korvane.Engine.Presentation;

/// <summary>
/// Where sounds go: the desktop host plays them on the sound device; headless runs use
/// <see cref="NullAudioBackend"/>; tests can listen with <see cref="CapturingAudioBackend"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound; returns a voice id for looping sounds (0 when nothing was started).</summary>
    int Play(in AudioPlayRequest request);

    /// <summary>Stops a voice started by <see cref="Play"/> (unknown or finished voices are ignored).</summary>
    void Stop(int voice);

    /// <summary>Changes the gain of a playing voice (the mixer or a source's volume changed).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is playing.</summary>
    bool IsPlaying(int voice);
}
