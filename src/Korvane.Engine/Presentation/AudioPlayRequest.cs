namespace Korvane.Engine.Presentation;

/// <summary>A sound the host should start, with everything already mixed in.</summary>
/// <param name="Clip">What to play.</param>
/// <param name="Volume">Final gain 0..1: source volume × one-shot scale × category level × master × distance.</param>
/// <param name="Pitch">Playback-rate factor: 1 as recorded, 2 an octave up, 0.5 an octave down (a host whose
/// device takes octaves uses log2 of it).</param>
/// <param name="Pan">-1 left .. 1 right.</param>
/// <param name="Loop">Repeat until stopped.</param>
/// <param name="Category">Mixer group, so a host can route groups differently.</param>
public readonly record struct AudioPlayRequest(Assets.SoundClip Clip, float Volume, float Pitch, float Pan, bool Loop, AudioCategory Category);
