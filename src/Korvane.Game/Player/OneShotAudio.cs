using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Player;

/// <summary>
/// A character's (or level object's) sound source for one-shot clips by name, with a little random
/// pitch so repeats do not drone. It plays through an <see cref="AudioSource"/> on the same object
/// (added when missing) and keeps a short history of what it played, which is how headless runs and
/// tests hear the game.
/// </summary>
public sealed class OneShotAudio : Behaviour
{
    /// <summary>Plays kept in <see cref="History"/>.</summary>
    public const int HistoryLength = 32;

    /// <summary>Volume of every clip, 0 … 1.</summary>
    public float Volume = 1f;

    /// <summary>Largest random pitch change of a clip, in octave fractions either way (0 = none).</summary>
    public float PitchVariation = 0.05f;

    /// <summary>The most recent plays, oldest first.</summary>
    public readonly List<string> History = new(HistoryLength);

    private AudioSource? source;

    /// <summary>Number of clips played since creation.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever is playing.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f) =>
        Play(clip, volumeScale, PitchVariation > 0 ? 1f + Random.Range(-PitchVariation, PitchVariation) : 1f);

    /// <summary>
    /// Plays one clip of <paramref name="clips"/> with pitch and choice drawn from <paramref name="variety"/>
    /// instead of the match's random source: for sounds that follow animation frames (footsteps), whose
    /// number depends on the frame rate, so that they never change how a seeded match plays.
    /// </summary>
    public void PlayRandom(IReadOnlyList<string>? clips, float volumeScale, System.Random variety)
    {
        ArgumentNullException.ThrowIfNull(variety);
        if (clips is null || clips.Count == 0)
        {
            return;
        }

        var clip = clips[variety.Next(clips.Count)];
        Play(clip, volumeScale, PitchVariation > 0 ? 1f + ((((float)variety.NextDouble() * 2f) - 1f) * PitchVariation) : 1f);
    }

    private void Play(string clip, float volumeScale, float pitch)
    {
        if (string.IsNullOrEmpty(clip))
        {
            return;
        }

        PlayCount++;
        if (History.Count == HistoryLength)
        {
            History.RemoveAt(0);
        }

        History.Add(clip);
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Volume = Volume;
        source.Pitch = pitch;
        source.PlayOneShot(AssetCatalog.Current.GetSound(clip), volumeScale);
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
