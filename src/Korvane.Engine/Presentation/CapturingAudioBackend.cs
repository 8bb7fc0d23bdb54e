namespace Korvane.Engine.Presentation;

/// <summary>Remembers every sound asked for, so a headless test can check what would be heard.</summary>
public sealed class CapturingAudioBackend : IAudioBackend
{
    private readonly List<AudioPlayRequest> played = new();
    private readonly HashSet<int> playing = new();
    private int nextVoice = 1;

    /// <summary>Every request in order.</summary>
    public IReadOnlyList<AudioPlayRequest> Played => played;

    /// <summary>Names of the clips played, in order.</summary>
    public IEnumerable<string> PlayedNames => played.Select(p => p.Clip.Name);

    /// <summary>Voices of looping sounds that were not stopped.</summary>
    public IReadOnlyCollection<int> Playing => playing;

    /// <inheritdoc />
    public int Play(in AudioPlayRequest request)
    {
        played.Add(request);
        int voice = nextVoice++;
        if (request.Loop)
        {
            playing.Add(voice);
        }

        return voice;
    }

    /// <inheritdoc />
    public void Stop(int voice) => playing.Remove(voice);

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => playing.Contains(voice);

    /// <summary>Forgets what was played.</summary>
    public void Clear()
    {
        played.Clear();
        playing.Clear();
    }
}
