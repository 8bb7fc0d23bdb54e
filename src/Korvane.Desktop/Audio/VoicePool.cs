namespace Korvane.Desktop.Audio;

/// <summary>One playing sound the pool can reuse.</summary>
public interface IVoice
{
    /// <summary>True while the sound is audible.</summary>
    bool IsPlaying { get; }

    /// <summary>Silences the sound at once.</summary>
    void Stop();
}

/// <summary>
/// Caps how many sounds play at once, in total and per clip, so that a burst of shots or hits neither
/// clips the mix nor drowns everything else. When a cap is reached the oldest voice of the crowded group
/// is stopped and its slot reused: the newest sound is the one the player just caused.
/// </summary>
/// <typeparam name="TVoice">The voice type.</typeparam>
public sealed class VoicePool<TVoice>
    where TVoice : class, IVoice
{
    private readonly List<Slot> slots = new();
    private long started;

    /// <summary>Creates a pool of at most <paramref name="maxVoices"/> voices, <paramref name="maxPerClip"/> of one clip.</summary>
    public VoicePool(int maxVoices, int maxPerClip)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerClip, 1);
        MaxVoices = maxVoices;
        MaxPerClip = maxPerClip;
    }

    /// <summary>Most voices playing at once.</summary>
    public int MaxVoices { get; }

    /// <summary>Most voices of one clip playing at once.</summary>
    public int MaxPerClip { get; }

    /// <summary>Voices playing now.</summary>
    public int PlayingCount => slots.Count(s => s.Voice.IsPlaying);

    /// <summary>
    /// Makes room for one more voice of <paramref name="clip"/> and adds the voice that
    /// <paramref name="create"/> returns. Finished voices are dropped first; then, if the clip or the pool
    /// is still full, the oldest voice of that clip (or of all) is stopped.
    /// </summary>
    /// <returns>The voice added, or null when <paramref name="create"/> returned null.</returns>
    public TVoice? Start(string clip, Func<TVoice?> create)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(create);
        slots.RemoveAll(s => !s.Voice.IsPlaying);

        if (slots.Count(s => s.Clip == clip) >= MaxPerClip)
        {
            StopOldest(s => s.Clip == clip);
        }

        if (slots.Count >= MaxVoices)
        {
            StopOldest(_ => true);
        }

        var voice = create();
        if (voice is not null)
        {
            slots.Add(new Slot(clip, voice, started++));
        }

        return voice;
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var slot in slots)
        {
            slot.Voice.Stop();
        }

        slots.Clear();
    }

    private void StopOldest(Func<Slot, bool> match)
    {
        int oldest = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (match(slots[i]) && (oldest < 0 || slots[i].Order < slots[oldest].Order))
            {
                oldest = i;
            }
        }

        if (oldest >= 0)
        {
            slots[oldest].Voice.Stop();
            slots.RemoveAt(oldest);
        }
    }

    private readonly record struct Slot(string Clip, TVoice Voice, long Order);
}
