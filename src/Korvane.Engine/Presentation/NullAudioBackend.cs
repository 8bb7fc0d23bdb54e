namespace Korvane.Engine.Presentation;

/// <summary>Plays nothing: the backend of headless runs and of hosts without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>The shared instance.</summary>
    public static NullAudioBackend Instance { get; } = new();

    /// <inheritdoc />
    public int Play(in AudioPlayRequest request) => 0;

    /// <inheritdoc />
    public void Stop(int voice)
    {
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => false;
}
