using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// Plays sounds from its object: one-shots (<see cref="PlayOneShot"/>, any number at once) and one
/// looping or single <see cref="Clip"/> (<see cref="Play"/>). Volumes go through the context's
/// <see cref="AudioMixer"/>; with <see cref="Spatial"/> the sound fades with distance from the main camera.
/// </summary>
/// <remarks>
/// One-shots play to their end even when the source is disabled or destroyed (a death cry outlives the
/// body); the <see cref="Clip"/> started with <see cref="Play"/> stops with the source.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private int voice;
    private AudioSystem? system;

    // Heard from the mixer only while a clip of Play sounds (only such a voice follows the mixer): a
    // shot's or a character's source that plays no clip never joins the mixer's list as it comes and goes.
    private Action? mixerChanged;
    private bool listening;

    /// <summary>Gain of this source, 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback-rate factor: 1 as recorded, higher is higher and shorter.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>The clip of <see cref="Play"/>.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Mixer group.</summary>
    public AudioCategory Category { get; set; } = AudioCategory.Sfx;

    /// <summary>Fade with distance from the listener (and pan with its side of the screen).</summary>
    public bool Spatial { get; set; }

    /// <summary>Distance in world units up to which a spatial sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 8f;

    /// <summary>Distance in world units at which a spatial sound has faded out.</summary>
    public float MaxDistance { get; set; } = 30f;

    /// <summary>True while the <see cref="Clip"/> started by <see cref="Play"/> is playing.</summary>
    public bool IsPlaying => voice != 0 && Audio.Backend.IsPlaying(voice);

    private AudioSystem Audio => system ??= AudioSystem.For(Context);

    /// <summary>Plays <paramref name="clip"/> once, at <see cref="Volume"/> × <paramref name="volumeScale"/>. A null clip does nothing.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsPlaceholder || IsDestroyed)
        {
            return;
        }

        var request = Build(clip, volumeScale, loop: false);
        if (request.Volume > 0f)
        {
            Audio.Backend.Play(request);
        }
    }

    /// <summary>Starts <see cref="Clip"/> (stopping the one this source was playing).</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || Clip.IsPlaceholder || !IsActiveAndEnabled)
        {
            return;
        }

        voice = Audio.Backend.Play(Build(Clip, 1f, Loop));
        if (voice != 0 && !listening)
        {
            Audio.Mixer.Changed += mixerChanged ??= OnMixerChanged;
            listening = true;
        }
    }

    /// <summary>Stops the clip started by <see cref="Play"/>.</summary>
    public void Stop()
    {
        if (voice != 0)
        {
            Audio.Backend.Stop(voice);
            voice = 0;
        }

        if (listening)
        {
            Audio.Mixer.Changed -= mixerChanged;
            listening = false;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    private void OnMixerChanged()
    {
        if (voice != 0 && Clip is not null)
        {
            Audio.Backend.SetVolume(voice, Build(Clip, 1f, Loop).Volume);
        }
    }

    private AudioPlayRequest Build(SoundClip clip, float volumeScale, bool loop)
    {
        var audio = Audio;
        float gain = Math.Clamp(Volume, 0f, 1f) * MathF.Max(0f, volumeScale) * audio.Mixer.Gain(Category);
        float pan = 0f;
        if (Spatial)
        {
            var offset = Transform.Position - audio.ListenerPosition;
            gain *= Falloff(offset.Length());
            pan = Math.Clamp(offset.X / MathF.Max(0.01f, audio.ListenerHalfWidth), -1f, 1f);
        }

        float pitch = float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.05f, 4f) : 1f;
        return new AudioPlayRequest(clip, Math.Clamp(gain, 0f, 1f), pitch, pan, loop, Category);
    }

    private float Falloff(float distance)
    {
        if (distance <= MinDistance)
        {
            return 1f;
        }

        if (distance >= MaxDistance || MaxDistance <= MinDistance)
        {
            return 0f;
        }

        return 1f - ((distance - MinDistance) / (MaxDistance - MinDistance));
    }
}
