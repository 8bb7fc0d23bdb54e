using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Microsoft.Xna.Framework.Audio;

namespace Korvane.Desktop.Audio;

/// <summary>
/// The engine's audio backend over MonoGame: one <see cref="SoundEffect"/> per clip, made once from its
/// samples; a pool of <see cref="SoundEffectInstance"/>s per clip, reused once they finish; at most
/// <see cref="MaxVoices"/> sounds at once. With no sound device the game runs silent after one warning.
/// Clips can also be played by name (a file in the sounds folder) or registered from samples.
/// </summary>
public sealed class SoundEffectAudio : IAudioBackend, IDisposable
{
    /// <summary>Most sounds at once; beyond this the oldest is cut.</summary>
    public const int MaxVoices = 24;

    /// <summary>Most copies of one clip at once (rapid fire, many hits).</summary>
    public const int MaxPerClip = 6;

    /// <summary>Gain on every voice, so a full pool stays below clipping.</summary>
    public const float MasterGain = 0.8f;

    private readonly EngineLogger log;
    private readonly string soundsFolder;
    private readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundClip, Clip?> engineClips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> live = new();
    private readonly VoicePool<Voice> voices = new(MaxVoices, MaxPerClip);
    private int nextVoice = 1;

    private SoundEffectAudio(EngineLogger log, string soundsFolder, bool available)
    {
        this.log = log;
        this.soundsFolder = soundsFolder;
        IsAvailable = available;
    }

    /// <summary>False when there is no sound device: every call is then a no-op.</summary>
    public bool IsAvailable { get; }

    /// <summary>Sounds playing now.</summary>
    public int PlayingCount => voices.PlayingCount;


    /// <summary>
    /// Opens the sound device once. When there is none (or the audio library cannot load), logs one
    /// warning and returns a silent backend.
    /// </summary>
    public static SoundEffectAudio Open(EngineLogger log, string soundsFolder)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            SoundEffect.Initialize();
            SoundEffect.MasterVolume = 1f;
            return new SoundEffectAudio(log, soundsFolder, available: true);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"no sound device ({e.GetType().Name}: {e.Message}); the game runs silent");
            return new SoundEffectAudio(log, soundsFolder, available: false);
        }
    }

    /// <summary>
    /// Adds a clip from 16-bit PCM samples (for sounds synthesised in code). Replaces a clip of the same name.
    /// </summary>
    public void Register(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsAvailable)
        {
            return;
        }

        byte[] buffer = new byte[samples.Length * sizeof(short)];
        for (int i = 0; i < samples.Length; i++)
        {
            buffer[2 * i] = (byte)samples[i];
            buffer[(2 * i) + 1] = (byte)(samples[i] >> 8);
        }

        if (clips.TryGetValue(name, out var old))
        {
            old?.Dispose();
        }

        clips[name] = new Clip(new SoundEffect(buffer, sampleRate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
    }

    /// <summary>
    /// Plays clip <paramref name="name"/> once (registered, or <c>name.wav</c> in the sounds folder).
    /// <paramref name="volume"/> is 0..1; <paramref name="pitch"/> is a playback-speed factor (1 normal,
    /// 2 an octave up), limited to one octave either way. An unknown clip is logged once and ignored.
    /// </summary>
    public void Play(string name, float volume = 1f, float pitch = 1f) => Play(name, volume, pitch, 0f);

    /// <summary>As <see cref="Play(string, float, float)"/>, panned by <paramref name="pan"/> (-1 left .. 1 right).</summary>
    public void Play(string name, float volume, float pitch, float pan)
    {
        if (!IsAvailable || volume <= 0 || string.IsNullOrEmpty(name))
        {
            return;
        }

        var clip = Resolve(name);
        if (clip is null)
        {
            return;
        }

        float gain = Math.Clamp(volume, 0f, 1f) * MasterGain;
        float octaves = Math.Clamp(MathF.Log2(pitch > 0 ? pitch : 1f), -1f, 1f);
        var voice = voices.Start(name, () => clip.Start(gain, octaves, Math.Clamp(pan, -1f, 1f), loop: false, nextVoice));
        if (voice is not null)
        {
            nextVoice = nextVoice == int.MaxValue ? 1 : nextVoice + 1;
        }
    }

    /// <summary>Stops every sound.</summary>
    public void StopAll()
    {
        voices.StopAll();
        live.Clear();
    }

    /// <inheritdoc />
    public int Play(in AudioPlayRequest request)
    {
        if (!IsAvailable || request.Clip is null || request.Clip.IsPlaceholder || request.Volume <= 0)
        {
            return 0;
        }

        var clip = Resolve(request.Clip);
        if (clip is null)
        {
            return 0;
        }

        float gain = Math.Clamp(request.Volume, 0f, 1f) * MasterGain;
        float octaves = Math.Clamp(MathF.Log2(request.Pitch > 0 ? request.Pitch : 1f), -1f, 1f);
        float pan = Math.Clamp(request.Pan, -1f, 1f);
        bool loop = request.Loop;
        var voice = voices.Start(request.Clip.Name, () => clip.Start(gain, octaves, pan, loop, nextVoice));
        if (voice is null)
        {
            return 0;
        }

        nextVoice = nextVoice == int.MaxValue ? 1 : nextVoice + 1;
        Forget();
        live[voice.Id] = voice;
        return voice.Id;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (live.Remove(voice, out var v))
        {
            v.Stop();
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (live.TryGetValue(voice, out var v))
        {
            v.SetVolume(Math.Clamp(volume, 0f, 1f) * MasterGain);
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => live.TryGetValue(voice, out var v) && v.IsPlaying;

    /// <inheritdoc />
    public void Dispose()
    {
        voices.StopAll();
        foreach (var clip in clips.Values.Concat(engineClips.Values))
        {
            clip?.Dispose();
        }

        clips.Clear();
        engineClips.Clear();
        live.Clear();
    }

    /// <summary>Drops finished voices from the id table.</summary>
    private void Forget()
    {
        if (live.Count < MaxVoices * 2)
        {
            return;
        }

        foreach (var id in live.Where(p => !p.Value.IsPlaying).Select(p => p.Key).ToList())
        {
            live.Remove(id);
        }
    }

    private Clip? Resolve(SoundClip source)
    {
        if (engineClips.TryGetValue(source, out var clip))
        {
            return clip;
        }

        try
        {
            var pcm = source.Data;
            clip = pcm.Samples.Length == 0 ? null : new Clip(new SoundEffect(pcm.ToBytes(), pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or AssetFormatException)
        {
            log.Warning($"sound '{source.Name}' could not be loaded: {e.Message}");
            clip = null;
        }

        engineClips[source] = clip;
        return clip;
    }

    private Clip? Resolve(string name)
    {
        if (clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        string path = Path.Combine(soundsFolder, name + ".wav");
        try
        {
            clip = new Clip(SoundEffect.FromFile(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            log.Warning($"sound '{name}' could not be loaded from {path}: {e.Message}");
            clip = null;
        }

        // A clip that failed stays null, so the warning is written once, not on every shot.
        clips[name] = clip;
        return clip;
    }

    /// <summary>A loaded sound and its idle instances.</summary>
    private sealed class Clip(SoundEffect effect) : IDisposable
    {
        private readonly Stack<SoundEffectInstance> idle = new();

        public Voice Start(float volume, float pitch, float pan, bool loop, int id)
        {
            var instance = idle.Count > 0 ? idle.Pop() : effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = volume;
            instance.Pitch = pitch;
            instance.Pan = pan;
            instance.Play();
            return new Voice(this, instance, id);
        }

        public void Return(SoundEffectInstance instance)
        {
            if (!instance.IsDisposed)
            {
                idle.Push(instance);
            }
        }

        public void Dispose()
        {
            while (idle.Count > 0)
            {
                idle.Pop().Dispose();
            }

            effect.Dispose();
        }
    }

    /// <summary>One playing instance; goes back to its clip's idle stack when it is found finished or is cut.</summary>
    private sealed class Voice(Clip clip, SoundEffectInstance instance, int id) : IVoice
    {
        private bool returned;

        public int Id => id;

        public void SetVolume(float volume)
        {
            if (!returned)
            {
                instance.Volume = volume;
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (returned)
                {
                    return false;
                }

                if (instance.State == SoundState.Playing)
                {
                    return true;
                }

                Release();
                return false;
            }
        }

        public void Stop()
        {
            if (!returned)
            {
                instance.Stop();
                Release();
            }
        }

        private void Release()
        {
            returned = true;
            clip.Return(instance);
        }
    }
}
