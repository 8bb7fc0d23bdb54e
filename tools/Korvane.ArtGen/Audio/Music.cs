/*
 * Renders the menu music as one array of samples. Menu layers each bar's pad, bass, arpeggio and
 * noise ticks into a shared buffer longer than the loop, then wraps the overhang onto the start
 * and scales the result to its peak level. Sounds.Write saves the array and lists PeakDb in its
 * table.
 */
using static Korvane.ArtGen.Audio.Synth;

namespace Korvane.ArtGen.Audio;

/// <summary>A calm menu loop: pad chords, a plucked arpeggio and a soft bass, eight bars at 90 bpm.</summary>
public static class Music
{
    public const float PeakDb = -6;
    private const float Bpm = 90;
    private const int Bars = 8;

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    public static float[] Menu()
    {
        var beat = 60f / Bpm;
        var loop = Bars * 4 * beat;
        // Room for notes that ring past the 21.33 s loop; the last pad overhangs by 1.3 s, and Add
        // drops whatever passes the buffer's end.
        var tail = 3f;
        var n = Len(loop + tail);
        var mix = new float[n];

        // Cmaj7, Am7, Fmaj7, G6 twice; each chord lasts one bar.
        int[][] chords = [[48, 52, 55, 59], [45, 48, 52, 55], [41, 45, 48, 52], [43, 47, 50, 52]];
        void Add(float[] buf, float at, float gain)
        {
            var off = Len(at);
            for (var i = 0; i < buf.Length && off + i < n; i++)
            {
                mix[off + i] += buf[i] * gain;
            }
        }

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * beat;
            var barLen = 4 * beat;
            foreach (var note in chord)
            {
                var f = Hz(note + 12);
                var env = Env.Ahr(0.6f, barLen - 0.6f, 1.2f);
                // Two saws 0.3% either side of the pitch beat slowly against each other: about 1.6
                // times a second at 262 Hz.
                var pad = Mix(Osc(barLen + 1.3f, f * 0.997f, Wave.Saw, env), Osc(barLen + 1.3f, f * 1.003f, Wave.Saw, env));
                Add(LowPass(pad, 900), t0, 0.05f);
            }

            Add(Osc(barLen + 0.5f, Hz(chord[0] - 12), Wave.Sine, Env.Ahr(0.05f, barLen - 0.3f, 0.5f)), t0, 0.22f);
            var pattern = new[] { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (var s = 0; s < 8; s++)
            {
                // The last pluck of every second bar is two semitones higher: in bar 1, 55 + 24 +
                // 2 = 81, or 880 Hz.
                var note = chord[pattern[s]] + 24 + (s == 7 && bar % 2 == 1 ? 2 : 0);
                var pluck = LowPass(Osc(0.9f, Hz(note), Wave.Triangle, Env.Ad(0.004f, 0.25f)), 3000);
                Add(pluck, t0 + s * beat / 2, s % 2 == 0 ? 0.12f : 0.08f);
            }

            for (var s = 0; s < 4; s++)
            {
                Add(HighPass(Noise(0.08f, Env.Ad(0.005f, 0.02f), (ulong)(bar * 4 + s + 100)), 6000), t0 + (s + 0.5f) * beat, 0.05f);
            }
        }

        // Fold the tail back onto the start so the loop point is seamless.
        var len = Len(loop);
        var outBuf = new float[len];
        for (var i = 0; i < n; i++)
        {
            outBuf[i % len] += mix[i];
        }

        var peak = outBuf.Max(MathF.Abs);
        // -6 dB is a factor of about 0.5. The peak is measured after the fold, because the wrapped
        // tail adds to the opening samples.
        var k = MathF.Pow(10, PeakDb / 20) / peak;
        for (var i = 0; i < len; i++)
        {
            outBuf[i] *= k;
        }

        return outBuf;
    }
}
