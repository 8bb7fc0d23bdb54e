/*
 * Tests writing and reading of 16-bit PCM WAV data in memory. Valid files must survive a round
 * trip, while damaged or unsupported ones must raise WavFormatException with a message naming the
 * cause. The bad inputs are made by cutting or patching bytes of a file the writer produced, so
 * their offsets rely on its 44-byte header.
 */
using System.Buffers.Binary;
using Korvane.Engine.Assets;

namespace Korvane.Engine.Tests.Presentation;

public sealed class WavTests
{
    /// <summary>
    /// Samples are interleaved, and the second channel has the opposite sign, so swapped channels
    /// would be noticed. The peak of 20000 fits in a short.
    /// </summary>
    private static short[] Tone(int frames, int channels)
    {
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 0.1) * 20000 * (i % channels == 0 ? 1 : -1));
        }

        return samples;
    }

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Written_wavs_read_back_sample_for_sample(int channels, int rate)
    {
        var pcm = new PcmData(Tone(500, channels), channels, rate);

        var back = Wav.Read(Wav.Write(pcm));

        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(pcm.Samples, back.Samples);
        Assert.Equal(500, back.FrameCount);
    }

    [Fact]
    public void Unknown_chunks_before_the_data_are_skipped()
    {
        var plain = Wav.Write(new PcmData([1, 2, 3], 1, 8000));

        // Insert a 3-byte "LIST" chunk (padded to 4) between "fmt " and "data".
        var list = new byte[12];
        "LIST"u8.CopyTo(list);
        // The size field holds 3 without the padding byte: 8 header bytes + 3 + 1 = 12.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        // The first 36 bytes are the 12-byte RIFF header and the 24-byte format chunk.
        var withList = plain[..36].Concat(list).Concat(plain[36..]).ToArray();

        Assert.Equal(new short[] { 1, 2, 3 }, Wav.Read(withList).Samples);
    }

    [Fact]
    public void A_truncated_file_is_refused_with_the_reason()
    {
        var bytes = Wav.Write(new PcmData(Tone(100, 1), 1, 44100));

        // The data chunk declares 200 bytes, but only 150 remain.
        var e = Assert.Throws<WavFormatException>(() => Wav.Read(bytes.AsSpan(0, bytes.Length - 50)));
        Assert.Contains("data chunk", e.Message);
        // Thirty bytes end inside the format chunk.
        Assert.Throws<WavFormatException>(() => Wav.Read(bytes.AsSpan(0, 30)));
    }

    [Theory]
    [InlineData(34, 8, "8-bit")]
    [InlineData(22, 6, "6 channels")]
    [InlineData(20, 3, "format 3")]
    public void Formats_other_than_16_bit_pcm_mono_or_stereo_are_refused(int offset, short value, string reason)
    {
        var bytes = Wav.Write(new PcmData(Tone(10, 1), 1, 44100));
        // Overwrites one header field: bits per sample at 34, channel count at 22, format tag at
        // 20.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(offset), value);

        var e = Assert.Throws<WavFormatException>(() => Wav.Read(bytes));
        Assert.Contains(reason, e.Message);
    }
}
