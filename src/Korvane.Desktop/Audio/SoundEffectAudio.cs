using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Microsoft.Xna.Framework.Audio;

namespace Korvane.Desktop.Audio;

/// <summary>
/// The engine's audio backend over MonoGame: one <see cref="SoundEffect"/> per clip, made once from its
/// samples; a stack of idle <see cref="SoundEffectInstance"/>s per clip, reused once they finish; at most
/// <see cref="MaxVoices"/> sounds at once (<see cref="MaxPerClip"/> of one clip), the oldest cut first.
/// With no sound device the game runs silent after one warning.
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
    private readonly Dictionary<SoundClip, Clip?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> live = new();
    private readonly VoicePool<Voice> voices = new(MaxVoices, MaxPerClip);
    private int nextVoice = 1;

    private SoundEffectAudio(EngineLogger log, bool available)
    {
        this.log = log;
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
    public static SoundEffectAudio Open(EngineLogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            SoundEffect.Initialize();
            SoundEffect.MasterVolume = 1f;
            return new SoundEffectAudio(log, available: true);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"no sound device ({e.GetType().Name}: {e.Message}); the game runs silent");
            return new SoundEffectAudio(log, available: false);
        }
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

        // The request's pitch is a speed factor (2 = an octave up); MonoGame's is in octaves, one either way.
        float gain = Math.Clamp(request.Volume, 0f, 1f) * MasterGain;
        float octaves = Math.Clamp(MathF.Log2(request.Pitch > 0 ? request.Pitch : 1f), -1f, 1f);
        float pan = Math.Clamp(request.Pan, -1f, 1f);
        bool loop = request.Loop;
        int id = nextVoice;
        var voice = voices.Start(request.Clip.Name, () => clip.Start(gain, octaves, pan, loop, id));
        if (voice is null)
        {
            return 0;
        }

        nextVoice = nextVoice == int.MaxValue ? 1 : nextVoice + 1;
        ForgetFinished();
        live[id] = voice;
        return id;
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

    /// <summary>Stops every sound.</summary>
    public void StopAll()
    {
        voices.StopAll();
        live.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        StopAll();
        foreach (var clip in clips.Values)
        {
            clip?.Dispose();
        }

        clips.Clear();
    }

    /// <summary>Drops finished voices from the id table once it grows past what can play at once.</summary>
    private void ForgetFinished()
    {
        if (live.Count < MaxVoices * 2)
        {
            return;
        }

        foreach (int id in live.Where(p => !p.Value.IsPlaying).Select(p => p.Key).ToList())
        {
            live.Remove(id);
        }
    }

    private Clip? Resolve(SoundClip source)
    {
        if (clips.TryGetValue(source, out var clip))
        {
            return clip;
        }

        try
        {
            var pcm = source.Data;
            clip = pcm.Samples.Length == 0
                ? null
                : new Clip(new SoundEffect(pcm.ToBytes(), pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or AssetFormatException)
        {
            log.Warning($"sound '{source.Name}' could not be loaded: {e.Message}");
            clip = null;
        }

        // A clip that failed stays null, so the warning is written once, not on every shot.
        clips[source] = clip;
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

        public void SetVolume(float volume)
        {
            if (!returned)
            {
                instance.Volume = volume;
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
