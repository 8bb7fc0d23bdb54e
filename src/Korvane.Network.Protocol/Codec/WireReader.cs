using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Korvane.Network.Protocol;

/// <summary>
/// A bounds-checked little-endian reader over one received message. Every read checks what is left
/// and every length against the limits, throwing <see cref="DecodeException"/>; it never reads past
/// the message and never allocates more than the limits allow.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data, ProtocolLimits limits)
    {
        if (data.Length > limits.MaxMessageBytes)
        {
            throw new DecodeException(DecodeError.TooLong, $"message of {data.Length} bytes is over the limit of {limits.MaxMessageBytes}");
        }
        this.data = data;
        Limits = limits;
        position = 0;
    }

    public ProtocolLimits Limits { get; }

    public readonly int Position => position;

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position >= data.Length;

    /// <summary>The bytes from <paramref name="start"/> to the current position.</summary>
    public readonly ReadOnlySpan<byte> Slice(int start) => data[start..position];

    public readonly ReadOnlySpan<byte> Rest => data[position..];

    private ReadOnlySpan<byte> Take(int count)
    {
        if ((uint)count > (uint)(data.Length - position))
        {
            throw new DecodeException(DecodeError.Truncated, $"message ends after {data.Length} bytes; {count} more needed at {position}");
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public void Skip(int count) => Take(count);

    /// <summary>Fails unless the whole message was consumed: trailing bytes mean a malformed sender.</summary>
    public readonly void ExpectEnd()
    {
        if (position != data.Length)
        {
            throw new DecodeException(DecodeError.BadValue, $"{data.Length - position} unexpected bytes after the message");
        }
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>The next <paramref name="count"/> bytes, as a view of the data.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new DecodeException(DecodeError.BadValue, $"bool byte {b}"),
        };
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
            {
                throw new DecodeException(DecodeError.BadValue, "varint over 32 bits");
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }
        throw new DecodeException(DecodeError.BadValue, "varint over 32 bits");
    }

    public int ReadVarInt()
    {
        uint v = ReadVarUInt();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    /// <summary>A count or length, checked against <paramref name="max"/> and the bytes left.</summary>
    public int ReadCount(int max, string what)
    {
        uint n = ReadVarUInt();
        if (n > (uint)max)
        {
            throw new DecodeException(DecodeError.TooLong, $"{what} of {n} is over the limit of {max}");
        }
        // Each element takes at least one byte, so a count beyond the bytes left is a lie.
        if (n > (uint)Remaining)
        {
            throw new DecodeException(DecodeError.Truncated, $"{what} of {n} but only {Remaining} bytes left");
        }
        return (int)n;
    }

    public string ReadString() => ReadString(Limits.MaxStringBytes);

    public string ReadString(int maxBytes)
    {
        uint n = ReadVarUInt();
        if (n > (uint)Math.Min(maxBytes, Limits.MaxStringBytes))
        {
            throw new DecodeException(DecodeError.TooLong, $"string of {n} bytes is over the limit of {Math.Min(maxBytes, Limits.MaxStringBytes)}");
        }
        return n == 0 ? string.Empty : Encoding.UTF8.GetString(Take((int)n));
    }

    /// <summary>Checks and passes over a string without creating it.</summary>
    public void SkipString(int maxBytes)
    {
        uint n = ReadVarUInt();
        if (n > (uint)Math.Min(maxBytes, Limits.MaxStringBytes))
        {
            throw new DecodeException(DecodeError.TooLong, $"string of {n} bytes is over the limit");
        }
        Take((int)n);
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string[] ReadStringList(int maxStringBytes)
    {
        int n = ReadCount(Limits.MaxListCount, "string list");
        var list = new string[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = ReadString(maxStringBytes);
        }
        return list;
    }
}
