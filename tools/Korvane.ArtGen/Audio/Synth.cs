namespace Korvane.ArtGen.Audio;

public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// A small offline synthesiser: oscillators with pitch curves, noise, envelopes and filters, all
/// working on float buffers at 44100 Hz. Time arguments are seconds.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static int Len(float seconds) => (int)(seconds * Rate);

    /// <summary>An oscillator whose frequency and level follow functions of time.</summary>
    public static float[] Osc(float dur, Func<float, float> freq, Wave wave, Func<float, float> env, float duty = 0.5f)
    {
        var n = Len(dur);
        var o = new float[n];
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            ph += freq(t) / Rate;
            ph -= Math.Floor(ph);
            var p = (float)ph;
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Square => p < duty ? 1f : -1f,
                Wave.Saw => 2 * p - 1,
                _ => p < 0.5f ? 4 * p - 1 : 3 - 4 * p,
            };
            o[i] = v * env(t);
        }

        return o;
    }

    public static float[] Osc(float dur, float freq, Wave wave, Func<float, float> env) => Osc(dur, _ => freq, wave, env);

    /// <summary>White noise shaped by an envelope.</summary>
    public static float[] Noise(float dur, Func<float, float> env, ulong seed)
    {
        var n = Len(dur);
        var o = new float[n];
        var s = seed * 2654435761UL + 1;
        for (var i = 0; i < n; i++)
        {
            s ^= s << 13;
            s ^= s >> 7;
            s ^= s << 17;
            var v = (s >> 40) / (float)(1 << 24) * 2 - 1;
            o[i] = v * env(i / (float)Rate);
        }

        return o;
    }

    /// <summary>Two-pole low-pass with a cutoff that may move over time.</summary>
    public static float[] LowPass(float[] x, Func<float, float> cutoff)
    {
        var o = new float[x.Length];
        float a = 0, b = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var fc = Math.Clamp(cutoff(i / (float)Rate), 10, Rate * 0.45f);
            var k = 1 - MathF.Exp(-MathF.Tau * fc / Rate);
            a += (x[i] - a) * k;
            b += (a - b) * k;
            o[i] = b;
        }

        return o;
    }

    public static float[] LowPass(float[] x, float cutoff) => LowPass(x, _ => cutoff);

    public static float[] HighPass(float[] x, float cutoff)
    {
        var lp = LowPass(x, cutoff);
        var o = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            o[i] = x[i] - lp[i];
        }

        return o;
    }

    /// <summary>Resonant band-pass (constant peak gain) around a centre that may move.</summary>
    public static float[] BandPass(float[] x, Func<float, float> centre, float q)
    {
        var o = new float[x.Length];
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var f = Math.Clamp(centre(i / (float)Rate), 20, Rate * 0.45f);
            var w = MathF.Tau * f / Rate;
            var alpha = MathF.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            var b0 = alpha / a0;
            var b2 = -alpha / a0;
            var a1 = -2 * MathF.Cos(w) / a0;
            var a2 = (1 - alpha) / a0;
            var y = b0 * x[i] + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = y;
            o[i] = y;
        }

        return o;
    }

    public static float[] BandPass(float[] x, float centre, float q) => BandPass(x, _ => centre, q);

    /// <summary>Soft clipping for grit.</summary>
    public static float[] Drive(float[] x, float drive)
    {
        var o = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            o[i] = MathF.Tanh(x[i] * drive);
        }

        return o;
    }

    /// <summary>Sums layers, each with a gain and a start time.</summary>
    public static float[] Mix(params (float[] Buf, float Gain, float At)[] layers)
    {
        var n = layers.Max(l => Len(l.At) + l.Buf.Length);
        var o = new float[n];
        foreach (var (buf, gain, at) in layers)
        {
            var off = Len(at);
            for (var i = 0; i < buf.Length; i++)
            {
                o[off + i] += buf[i] * gain;
            }
        }

        return o;
    }

    public static float[] Mix(params float[][] layers) => Mix(layers.Select(l => (l, 1f, 0f)).ToArray());

    /// <summary>A simple feedback echo (for stings and fanfares).</summary>
    public static float[] Echo(float[] x, float delay, float feedback, float tail)
    {
        var d = Len(delay);
        var o = new float[x.Length + Len(tail)];
        Array.Copy(x, o, x.Length);
        for (var i = d; i < o.Length; i++)
        {
            o[i] += o[i - d] * feedback;
        }

        return o;
    }

    /// <summary>The loudest 50 ms of the buffer as RMS, in dBFS: close to how loud a short effect sounds.</summary>
    public static float LoudnessDb(float[] x)
    {
        var win = Len(0.05f);
        var best = 0.0;
        for (var start = 0; start == 0 || start + win <= x.Length; start += Len(0.01f))
        {
            double sum = 0;
            var end = Math.Min(x.Length, start + win);
            for (var i = start; i < end; i++)
            {
                sum += x[i] * x[i];
            }

            best = Math.Max(best, Math.Sqrt(sum / Math.Max(1, end - start)));
            if (end == x.Length)
            {
                break;
            }
        }

        return 20 * MathF.Log10((float)Math.Max(best, 1e-9));
    }

    /// <summary>
    /// Brings the buffer to a loudness (see <see cref="LoudnessDb"/>) so effects sit together in the
    /// mix. Where that would push the peak past <paramref name="ceilingDb"/>, transients are rounded
    /// off with a soft clipper and the result scaled to the ceiling.
    /// </summary>
    public static float[] Level(float[] x, float loudDb, float ceilingDb = -3.2f)
    {
        var gain = MathF.Pow(10, (loudDb - LoudnessDb(x)) / 20);
        var ceiling = MathF.Pow(10, ceilingDb / 20);
        var y = new float[x.Length];
        var peak = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            y[i] = x[i] * gain;
            peak = MathF.Max(peak, MathF.Abs(y[i]));
        }

        if (peak > ceiling)
        {
            for (var i = 0; i < y.Length; i++)
            {
                y[i] = ceiling * MathF.Tanh(y[i] / ceiling);
            }
        }

        var outPeak = y.Length == 0 ? 0 : y.Max(MathF.Abs);
        return Normalise(y, 20 * MathF.Log10(MathF.Min(outPeak, ceiling * 0.999f) + 1e-12f));
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS, with short fades against clicks.</summary>
    public static float[] Normalise(float[] x, float peakDb)
    {
        var peak = x.Length == 0 ? 0 : x.Max(MathF.Abs);
        var target = MathF.Pow(10, peakDb / 20);
        var k = peak > 1e-9f ? target / peak : 0;
        var o = new float[x.Length];
        var fade = Math.Min(Len(0.004f), x.Length / 4);
        for (var i = 0; i < x.Length; i++)
        {
            var g = k;
            if (i < Len(0.0008f))
            {
                g *= i / (float)Len(0.0008f);
            }

            if (i >= x.Length - fade)
            {
                g *= (x.Length - i) / (float)fade;
            }

            o[i] = x[i] * g;
        }

        return o;
    }
}

/// <summary>Envelope shapes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Instant attack, exponential decay with the given time constant.</summary>
    public static Func<float, float> Exp(float tau) => t => MathF.Exp(-t / tau);

    /// <summary>Linear attack then exponential decay.</summary>
    public static Func<float, float> Ad(float attack, float tau) => t => t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Attack, hold at full level, then linear release.</summary>
    public static Func<float, float> Ahr(float attack, float hold, float release) => t =>
        t < attack ? t / attack : t < attack + hold ? 1 : MathF.Max(0, 1 - (t - attack - hold) / release);

    public static Func<float, float> Const(float v) => _ => v;
}

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Synth.Rate);
        w.Write(Synth.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }
}
