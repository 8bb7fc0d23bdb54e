using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane;

/// <summary>
/// A character's (or level object's) sound source for one-shot clips by name, with a little random
/// pitch so repeats do not drone. It plays through an <see cref="AudioSource"/> on the same object
/// (added when missing) and keeps a short history of what it played, which is how headless runs and
/// tests hear the game.
/// </summary>
/// <remarks>
/// Pitch and clip choices come from a random sequence of the source's own, never from the match's: how
/// many sounds play depends on animation frames (footsteps) and so on the frame rate, and a sound must
/// not change how a seeded match plays.
/// </remarks>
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

    private readonly System.Random variety = new(VarietySeed);
    private AudioSource? source;

    /// <summary>Seed of every source's own sequence of pitches and clip choices (the same each run).</summary>
    private const int VarietySeed = 7;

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
        float pitch = pitchVariation > 0 ? 1f + (((float)variety.NextDouble() * 2f) - 1f) * pitchVariation : 1f;
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Volume = volume;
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

        PlayOneShot(clips[variety.Next(clips.Count)], volumeScale);
    }
}
