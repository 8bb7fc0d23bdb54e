/*
 * Tests sound playback by replacing the audio backend with one that records what it is asked to
 * play. Build wires that backend into the world's audio system and adds a source; the tests then
 * set volumes, positions or clips and read the recorded volume, pitch, pan and category. Nothing
 * is recorded for a sound that would be inaudible, so the number of records matters as much as
 * their values.
 */
using System.Numerics;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.Presentation;

public sealed class AudioTests
{
    private static readonly SoundClip Beep = new("ui.click", new PcmData([0, 100, 0], 1, 44100));

    private static (TestWorld World, CapturingAudioBackend Backend, AudioSource Source) Build()
    {
        var world = new TestWorld();
        var backend = new CapturingAudioBackend();
        // Repeated calls to For with the same context must reach the same audio system, or neither
        // this backend nor the mixer levels set in the tests would take effect.
        AudioSystem.For(world.Context).Backend = backend;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        return (world, backend, source);
    }

    [Fact]
    public void One_shots_carry_the_source_volume_pitch_and_the_mixer_levels()
    {
        var (world, backend, source) = Build();
        var mixer = AudioSystem.For(world.Context).Mixer;
        mixer.MasterVolume = 0.5f;
        mixer.SetLevel(AudioCategory.Ui, 0.5f);
        source.Volume = 0.8f;
        source.Pitch = 1.3f;

        // Source 0.8, call 0.5 and master 0.5 multiply to 0.2. The Ui level does not apply yet, or
        // the result would be 0.1.
        source.PlayOneShot(Beep, 0.5f);
        source.Category = AudioCategory.Ui;
        // Again 0.2, but now from source, master and Ui level, as no volume is passed.
        source.PlayOneShot(Beep);
        // Neither a null clip nor a muted mixer leaves a record, hence the count of two.
        source.PlayOneShot(null);
        mixer.Muted = true;
        source.PlayOneShot(Beep);

        Assert.Equal(2, backend.Played.Count);
        Assert.Equal(0.8f * 0.5f * 0.5f, backend.Played[0].Volume, 5);
        Assert.Equal(1.3f, backend.Played[0].Pitch);
        Assert.Equal(0.8f * 0.5f * 0.5f, backend.Played[1].Volume, 5);
        Assert.Equal(AudioCategory.Ui, backend.Played[1].Category);
    }

    [Fact]
    public void Mixer_levels_are_kept_in_the_settings_store()
    {
        var (world, _, _) = Build();
        var audio = AudioSystem.For(world.Context);
        audio.Mixer.SetLevel(AudioCategory.Music, 0.25f);
        audio.Mixer.MasterVolume = 2f; // clamped
        audio.SaveLevels();

        Assert.Equal(0.25f, world.Context.Settings.GetFloat("audio.music"));
        Assert.Equal(1f, world.Context.Settings.GetFloat("audio.master"));

        // A separate mixer proves that the levels travel through the settings; a category that was
        // never changed comes back at 1.
        var other = new AudioMixer();
        other.LoadFrom(world.Context.Settings);
        Assert.Equal(0.25f, other.GetLevel(AudioCategory.Music));
        Assert.Equal(1f, other.GetLevel(AudioCategory.Sfx));
    }

    [Fact]
    public void Spatial_sounds_fade_with_distance_from_the_main_camera_and_pan_to_their_side()
    {
        var (world, backend, source) = Build();
        world.Context.Input.State.ScreenSize = new Vector2(1280, 720);
        new GameObject("Camera").AddComponent<Camera2D>().OrthographicSize = 5;
        source.Spatial = true;
        source.MinDistance = 5;
        source.MaxDistance = 15;

        // Up to distance 5 the volume is full, then it falls evenly to nothing at 15: at 10 it is
        // 1 - (10 - 5) / (15 - 5) = 0.5, the same on both sides, and only the sign of the pan
        // differs.
        foreach (var x in new[] { 2f, 10f, -10f, 20f })
        {
            source.Transform.Position = new Vector2(x, 0);
            source.PlayOneShot(Beep);
        }

        Assert.Equal(3, backend.Played.Count); // the one 20 units away is inaudible
        Assert.Equal(1f, backend.Played[0].Volume);
        Assert.Equal(0.5f, backend.Played[1].Volume, 4);
        Assert.True(backend.Played[1].Pan > 0.9f);
        Assert.True(backend.Played[2].Pan < -0.9f);
    }

    [Fact]
    public void A_looping_clip_stops_with_its_source()
    {
        var (world, backend, source) = Build();
        source.Clip = Beep;
        source.Loop = true;

        source.Play();
        Assert.True(source.IsPlaying);
        // Deactivating the object must also stop the loop in the backend, which would otherwise
        // play on with no source to end it.
        source.GameObject.SetActive(false);

        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Playing);
        _ = world;
    }
}
