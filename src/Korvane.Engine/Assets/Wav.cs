/*
 * Converts between WAV bytes and PcmData. Read walks the chunks in order, takes the sample layout
 * from the format chunk, skips chunks it does not know and returns at the first data chunk, so the
 * format must come first. ReadFile adds the path to format errors, and SoundClip.Data relies on
 * the exception types to fall back to silence. Write lays out a fixed header followed by the
 * samples, which Read accepts.
 */
using System.Buffers.Binary;

namespace Korvane.Engine.Assets;

/// <summary>Reads and writes RIFF WAV files of 16-bit PCM, mono or stereo.</summary>
public static class Wav
{
    private const int PcmFormat = 1;
    private const int ExtensibleFormat = 0xFFFE;

    /// <summary>Reads a WAV file.</summary>
    /// <exception cref="WavFormatException">The file is not 16-bit PCM mono/stereo, or is truncated.</exception>
    public static PcmData ReadFile(string path)
    {
        // Only format errors are caught, to add the path; I/O and access errors pass through
        // unchanged.
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (WavFormatException e)
        {
            throw new WavFormatException($"{path}: {e.Message}");
        }
    }

    /// <summary>Reads WAV bytes.</summary>
    /// <exception cref="WavFormatException">The data is not 16-bit PCM mono/stereo, or is truncated.</exception>
    public static PcmData Read(ReadOnlySpan<byte> data)
    {
        // The 12 bytes are "RIFF", a size and "WAVE". The size is not compared with the real
        // length; each chunk is checked on its own instead.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new WavFormatException("not a RIFF/WAVE file");
        }

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Both tests are needed: the chunk must claim the 16 bytes read below, and the
                // data must really hold them.
                if (size < 16 || body + 16 > data.Length)
                {
                    throw new WavFormatException("format chunk is truncated");
                }

                int format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // If the chunk is too short to hold the sub-format, format becomes 0 and the PCM
                // test below rejects it.
                if (format == ExtensibleFormat)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    format = size >= 40 && body + 26 <= data.Length ? BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2)) : 0;
                }

                if (format != PcmFormat)
                {
                    throw new WavFormatException($"format {format} is not PCM");
                }

                if (bits != 16)
                {
                    throw new WavFormatException($"{bits}-bit samples are not supported (16-bit only)");
                }

                if (channels is not (1 or 2))
                {
                    throw new WavFormatException($"{channels} channels are not supported (mono or stereo only)");
                }

                if (rate <= 0)
                {
                    throw new WavFormatException($"sample rate {rate} is invalid");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new WavFormatException("data chunk comes before the format chunk");
                }

                // The loop condition keeps body within the data, so the subtraction cannot go
                // negative. Passing this test also means size fits in an int for the casts below.
                if (size > (uint)(data.Length - body))
                {
                    throw new WavFormatException($"data chunk announces {size} bytes but only {data.Length - body} are present");
                }

                int frameBytes = 2 * channels;
                // Drops a trailing partial frame: 10 bytes of stereo have 4-byte frames, so 8 are
                // used, giving 4 samples or 2 frames.
                int usable = (int)size - ((int)size % frameBytes);
                var samples = new short[usable / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(body + (2 * i), 2));
                }

                return new PcmData(samples, channels, rate);
            }

            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            // The sum is a long, so a huge announced size cannot wrap round to an earlier
            // position. With body 20 and size 5, the next chunk starts at 26, after one padding
            // byte.
            if (next > data.Length)
            {
                break;
            }

            pos = (int)next;
        }

        throw new WavFormatException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>Writes <paramref name="pcm"/> as a canonical 44-byte-header WAV.</summary>
    public static byte[] Write(PcmData pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        int dataBytes = pcm.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // This size leaves out the first 8 bytes of the file: 100 mono samples make 200 data
        // bytes, a 244-byte file and the value 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // The 16 bytes of format fields fill offsets 20 to 35, which is why the data chunk starts
        // at 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)pcm.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], pcm.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], pcm.SampleRate * pcm.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(pcm.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        // Two bytes per sample make this even, so no padding byte has to follow the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], pcm.Samples[i]);
        }

        return bytes;
    }
}
