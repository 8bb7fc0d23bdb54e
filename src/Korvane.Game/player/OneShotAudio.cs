using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A character's (or level object's) sound source for one-shot clips by name. Each play goes to the
/// client's sound output when the host installed one (see <see cref="ISoundOutput"/>) and is kept in a
/// short history, which is how headless runs and tests hear the game.
/// </summary>
public sealed class OneShotAudio : Behaviour
{
    /// <summary>Plays kept in <see cref="history"/>.</summary>
    public const int HistoryLength = 32;

    /// <summary>Volume of every clip, 0 … 1.</summary>
    public float volume = 1f;

    /// <summary>Largest random pitch change of a clip, in octave fractions either way (0 = none).</summary>
    public float pitchVariation = 0.05f;

    /// <summary>The most recent plays, oldest first.</summary>
    public readonly List<string> history = new(HistoryLength);

    /// <summary>Number of clips played since creation.</summary>
    public int playCount { get; private set; }

    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever is playing.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (string.IsNullOrEmpty(clip))
        {
            return;
        }

        playCount++;
        if (history.Count == HistoryLength)
        {
            history.RemoveAt(0);
        }

        history.Add(clip);
        float pitch = pitchVariation > 0 ? 1f + Random.Range(-pitchVariation, pitchVariation) : 1f;
        EngineContext.RequireCurrent().Services.Get<ISoundOutput>()?.Play(clip, volume * volumeScale, pitch, Transform.Position);
    }

    /// <summary>Plays one clip of <paramref name="clips"/> chosen uniformly at random; nothing for an empty list.</summary>
    public void PlayRandom(IReadOnlyList<string>? clips, float volumeScale = 1f)
    {
        if (clips is null || clips.Count == 0)
        {
            return;
        }

        PlayOneShot(clips[Random.Range(0, clips.Count)], volumeScale);
    }
}

/// <summary>Where a client's one-shot sounds go (the desktop host's mixer); none in headless runs.</summary>
public interface ISoundOutput
{
    /// <summary>Plays <paramref name="clip"/> at <paramref name="volume"/> and <paramref name="pitch"/>, heard at world <paramref name="position"/>.</summary>
    void Play(string clip, float volume, float pitch, System.Numerics.Vector2 position);
}
