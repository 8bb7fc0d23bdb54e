/*
 * Parses a RIFF/WAVE file held whole in memory into interleaved floats, so that a test can ask how
 * long and how loud a recording is. Load walks the chunks, takes the layout from "fmt " and, at
 * the first "data" chunk, hands the bytes to ReadShorts or ReadFloats and returns. Peak and
 * Seconds then work on the finished array, where one second spans SampleRate * Channels entries.
 */
using System.Buffers.Binary;

namespace Korvane.Desktop.Tests.Support;

/// <summary>Reads the samples of a PCM or float WAV file (as the audio library's file writer produces).</summary>
public sealed class WaveFile
{
    private WaveFile(int sampleRate, int channels, float[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Seconds => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>Loudest sample between <paramref name="from"/> and <paramref name="to"/> seconds.</summary>
    public float Peak(double from = 0, double to = double.MaxValue)
    {
        // Times become array indexes: at 48000 Hz stereo, 0.5 s is index 48000. Clamping lets the
        // default end of double.MaxValue mean the end of the file, and an end before the start
        // gives an empty range, whose peak is 0.
        int start = (int)Math.Clamp(from * SampleRate * Channels, 0, Samples.Length);
        int end = (int)Math.Clamp(to * SampleRate * Channels, start, Samples.Length);
        float peak = 0;
        for (int i = start; i < end; i++)
        {
            peak = Math.Max(peak, Math.Abs(Samples[i]));
        }

        return peak;
    }

    /// <summary>Reads <paramref name="path"/>: 16-bit PCM, or 32-bit float (also in the extensible format).</summary>
    public static WaveFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path).AsSpan();
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file");
        }

        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at + 4, 4));
            // A chunk that claims more bytes than the file has left is cut to what is there, so a
            // truncated recording still yields its samples.
            var body = bytes.Slice(at + 8, Math.Min(size, bytes.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                // The offsets count from the start of the chunk body: channels at 2, sample rate
                // at 4, bits per sample at 14. The extensible format keeps these fields in the
                // same places.
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The width comes from the "fmt " chunk, which must therefore precede the data;
                // without it bits is still 0 and the read is refused.
                float[] samples = bits switch
                {
                    16 => ReadShorts(body),
                    32 => ReadFloats(body),
                    _ => throw new InvalidDataException($"{path}: {bits}-bit samples are not read here"),
                };
                return new WaveFile(rate, Math.Max(1, channels), samples);
            }

            // Chunks are padded to an even length that their size leaves out: a 5-byte body
            // advances by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no data chunk");
    }

    private static float[] ReadShorts(ReadOnlySpan<byte> body)
    {
        var samples = new float[body.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps -32768 to exactly -1 and 16384 to 0.5; the largest value,
            // 32767, stays just below 1.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(2 * i, 2)) / 32768f;
        }

        return samples;
    }

    private static float[] ReadFloats(ReadOnlySpan<byte> body)
    {
        var samples = new float[body.Length / 4];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body.Slice(4 * i, 4));
        }

        return samples;
    }
}
