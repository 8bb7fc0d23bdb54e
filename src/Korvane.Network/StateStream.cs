using System.Numerics;
using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// Collects one state-stream packet of an object this client controls. Values are written with
/// their type tags and must be read back in the same order. Writing nothing sends nothing.
/// </summary>
public sealed class StateStreamWriter
{
    internal WireWriter Writer { get; } = new(128);

    /// <summary>Bytes written so far.</summary>
    public int Length => Writer.Length;

    public void Write(bool value) => ValueCodec.WriteBool(Writer, value);

    public void Write(int value) => ValueCodec.WriteInt(Writer, value);

    public void Write(float value) => ValueCodec.WriteFloat(Writer, value);

    public void Write(double value) => ValueCodec.WriteDouble(Writer, value);

    public void Write(Vector2 value) => ValueCodec.WriteVector2(Writer, value);

    public void Write(Vector3 value) => ValueCodec.WriteVector3(Writer, value);

    /// <summary>
    /// A number on a grid of 2^-<paramref name="fractionBits"/> (read back within half a step by
    /// <see cref="StateStreamReader.ReadFloat"/>): a tag and one varint, one to three bytes for
    /// everyday sizes instead of a float's four.
    /// </summary>
    public void WriteFixed(float value, int fractionBits) => ValueCodec.WriteFixed(Writer, value, fractionBits);

    /// <summary>A point or direction on a grid of 2^-<paramref name="fractionBits"/>, read back by <see cref="StateStreamReader.ReadVector2"/>.</summary>
    public void WriteFixed(Vector2 value, int fractionBits) => ValueCodec.WriteFixed(Writer, value, fractionBits);

    /// <summary>
    /// A record the caller laid out itself, of at most <see cref="ValueCodec.MaxPackedBytes"/> bytes,
    /// behind one tag that holds its length; read back by <see cref="StateStreamReader.ReadPacked"/>.
    /// </summary>
    public void WritePacked(ReadOnlySpan<byte> record) => ValueCodec.WritePacked(Writer, record);

    /// <summary>Any value the codec supports.</summary>
    public void Write(object? value) => ValueCodec.Write(Writer, value);

    /// <summary>
    /// True when this packet should carry the object's whole state rather than what changed since the
    /// last whole one: on a steady schedule, on an object's first packet and after someone joined.
    /// A stream is unreliable, so a receiver that missed the state a packet builds on has it again here.
    /// </summary>
    public bool IsKeyframe { get; internal set; }

    /// <summary>
    /// The server time this packet is stamped with, seconds: what its receivers read as the time it was
    /// sent (to the millisecond the stamp holds), read once for all objects of one tick.
    /// </summary>
    public double StampedServerTime { get; internal set; }
}

/// <summary>
/// Reads one received state-stream packet. A packet that does not hold what is asked for throws
/// <see cref="DecodeException"/>, which the client catches: the packet is dropped and reported.
/// </summary>
public sealed class StateStreamReader
{
    private byte[] buffer = new byte[256];
    private int length;
    private int position;

    internal void Load(ReadOnlySpan<byte> payload)
    {
        if (buffer.Length < payload.Length)
        {
            buffer = new byte[payload.Length];
        }
        payload.CopyTo(buffer);
        length = payload.Length;
        position = 0;
    }

    /// <summary>Values still to read.</summary>
    public bool HasMore => position < length;

    public object? Read()
    {
        var r = new WireReader(buffer.AsSpan(0, length), ProtocolLimits.Client);
        r.Skip(position);
        var value = ValueCodec.Read(ref r);
        position = r.Position;
        return value;
    }

    private T Read<T>()
    {
        var v = Read();
        return v is T t ? t : throw new DecodeException(DecodeError.BadValue, $"expected {typeof(T).Name} in the stream, found {v?.GetType().Name ?? "null"}");
    }

    public bool ReadBool()
    {
        if (position < length && buffer[position] is (byte)ValueTag.True or (byte)ValueTag.False)
        {
            return buffer[position++] == (byte)ValueTag.True;
        }

        return Read<bool>();
    }

    public int ReadInt()
    {
        if (Typed(ValueTag.Int, out var r))
        {
            int value = r.ReadVarInt();
            position = r.Position;
            return value;
        }

        return Read<int>();
    }

    /// <summary>A float, written in full or on a fixed-point grid.</summary>
    public float ReadFloat()
    {
        if (Typed(ValueTag.Float, out var r))
        {
            float value = r.ReadFloat();
            position = r.Position;
            return value;
        }
        if (Fixed(out r, out int bits, vector: false))
        {
            float value = ValueCodec.FixedToFloat(r.ReadVarInt(), bits);
            position = r.Position;
            return value;
        }

        return Read<float>();
    }

    public double ReadDouble()
    {
        if (Typed(ValueTag.Double, out var r))
        {
            double value = r.ReadDouble();
            position = r.Position;
            return value;
        }

        return Read<double>();
    }

    /// <summary>A vector, written in full or on a fixed-point grid.</summary>
    public Vector2 ReadVector2()
    {
        if (Typed(ValueTag.Vector2, out var r))
        {
            var value = r.ReadVector2();
            position = r.Position;
            return value;
        }
        if (Fixed(out r, out int bits, vector: true))
        {
            int x = r.ReadVarInt();
            var value = new Vector2(ValueCodec.FixedToFloat(x, bits), ValueCodec.FixedToFloat(r.ReadVarInt(), bits));
            position = r.Position;
            return value;
        }

        return Read<Vector2>();
    }

    public Vector3 ReadVector3()
    {
        if (Typed(ValueTag.Vector3, out var r))
        {
            var value = r.ReadVector3();
            position = r.Position;
            return value;
        }

        return Read<Vector3>();
    }

    /// <summary>
    /// A packed record (<see cref="StateStreamWriter.WritePacked"/>) copied into <paramref name="into"/>;
    /// returns its length. Throws <see cref="DecodeException"/> when the next value is something else or
    /// does not fit.
    /// </summary>
    public int ReadPacked(Span<byte> into)
    {
        if (position >= length || !ValueCodec.IsPacked(buffer[position], out int n))
        {
            throw new DecodeException(DecodeError.BadValue, "expected a packed record in the stream");
        }
        if (n > into.Length || position + 1 + n > length)
        {
            throw new DecodeException(DecodeError.Truncated, $"packed record of {n} bytes does not fit");
        }
        buffer.AsSpan(position + 1, n).CopyTo(into);
        position += 1 + n;
        return n;
    }

    /// <summary>A reader past the next value's tag when it is a fixed-point float (or vector), with its fraction bits.</summary>
    private bool Fixed(out WireReader reader, out int bits, bool vector)
    {
        bits = 0;
        if (position >= length || !(vector ? ValueCodec.IsFixedVector2(buffer[position], out bits) : ValueCodec.IsFixedFloat(buffer[position], out bits)))
        {
            reader = default;
            return false;
        }

        reader = new WireReader(buffer.AsSpan(0, length), ProtocolLimits.Client);
        reader.Skip(position + 1);
        return true;
    }

    /// <summary>
    /// A reader past the next value's tag when that tag is <paramref name="tag"/>: the typed reads take
    /// their value without boxing it. Anything else (another type, a short packet) goes the general way,
    /// which reports it.
    /// </summary>
    private bool Typed(ValueTag tag, out WireReader reader)
    {
        if (position >= length || buffer[position] != (byte)tag)
        {
            reader = default;
            return false;
        }

        reader = new WireReader(buffer.AsSpan(0, length), ProtocolLimits.Client);
        reader.Skip(position + 1);
        return true;
    }
}

/// <summary>Facts about a received stream packet.</summary>
public readonly record struct StreamInfo(double SentServerTime, int SenderNumber);
