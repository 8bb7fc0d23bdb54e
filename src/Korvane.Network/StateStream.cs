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

    public void Write(bool value) => ValueCodec.Write(Writer, value);

    public void Write(int value) => ValueCodec.Write(Writer, value);

    public void Write(float value) => ValueCodec.Write(Writer, value);

    public void Write(double value) => ValueCodec.Write(Writer, value);

    public void Write(Vector2 value) => ValueCodec.Write(Writer, value);

    public void Write(Vector3 value) => ValueCodec.Write(Writer, value);

    /// <summary>Any value the codec supports.</summary>
    public void Write(object? value) => ValueCodec.Write(Writer, value);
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

    public bool ReadBool() => Read<bool>();

    public int ReadInt() => Read<int>();

    public float ReadFloat() => Read<float>();

    public double ReadDouble() => Read<double>();

    public Vector2 ReadVector2() => Read<Vector2>();

    public Vector3 ReadVector3() => Read<Vector3>();
}

/// <summary>Facts about a received stream packet.</summary>
public readonly record struct StreamInfo(double SentServerTime, int SenderNumber);
