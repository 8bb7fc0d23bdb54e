using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// Plays one of its sounds each time its effect appears. A pooled effect is made at warm-up and put
/// away at once without having been shown, so the first sound waits for the effect's first real use.
/// </summary>
public sealed class EffectSound : Behaviour
{
    /// <summary>Sounds, one at random per appearance.</summary>
    public List<string> Sounds = [];

    /// <summary>Plays the sound.</summary>
    public OneShotAudio? AudioSource;

    private bool started;

    /// <inheritdoc />
    protected override void Start()
    {
        started = true;
        Play();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (started)
        {
            Play();
        }
    }

    private void Play()
    {
        AudioSource ??= GetComponent<OneShotAudio>();
        if (Exists(AudioSource))
        {
            AudioSource.PlayRandom(Sounds);
        }
    }
}
