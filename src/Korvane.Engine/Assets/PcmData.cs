namespace Korvane.Engine.Assets;

/// <summary>Decoded sound: interleaved signed 16-bit samples, their channel count and rate.</summary>
public sealed class PcmData
{
    /// <summary>No sound at all (the data of a silent clip).</summary>
    public static readonly PcmData Silent = new([], 1, 44100);

    /// <summary>Creates sound data.</summary>
    /// <param name="samples">Interleaved samples (left, right, left, ... for stereo).</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="sampleRate">Frames per second.</param>
    public PcmData(short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo are supported.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved signed 16-bit samples.</summary>
    public short[] Samples { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)FrameCount / SampleRate;

    /// <summary>The samples as little-endian bytes, the layout audio devices take.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            bytes[2 * i] = (byte)Samples[i];
            bytes[(2 * i) + 1] = (byte)(Samples[i] >> 8);
        }

        return bytes;
    }
}
