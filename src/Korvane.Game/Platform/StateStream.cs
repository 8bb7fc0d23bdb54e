using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Writes one state packet of a networked object this client controls. Values are read back in the
/// order they were written. Writing nothing sends nothing this time.
/// </summary>
public interface IStateStreamWriter
{
    /// <summary>Appends a flag.</summary>
    void Write(bool value);

    /// <summary>Appends a whole number.</summary>
    void Write(int value);

    /// <summary>Appends a real number.</summary>
    void Write(float value);

    /// <summary>Appends a double.</summary>
    void Write(double value);

    /// <summary>Appends a point or direction.</summary>
    void Write(Vector2 value);

    /// <summary>
    /// Appends a real number on a grid of 2^-<paramref name="fractionBits"/> (read back by
    /// <see cref="IStateStreamReader.ReadFloat"/> within half a step), in fewer bytes than a full one.
    /// </summary>
    void WriteFixed(float value, int fractionBits);

    /// <summary>Appends a point or direction on a grid of 2^-<paramref name="fractionBits"/> (read back by <see cref="IStateStreamReader.ReadVector2"/>).</summary>
    void WriteFixed(Vector2 value, int fractionBits);

    /// <summary>Appends a record of at most 63 bytes laid out by the caller (read back by <see cref="IStateStreamReader.ReadPacked"/>).</summary>
    void WritePacked(ReadOnlySpan<byte> record);

    /// <summary>
    /// True when this packet should carry the whole state, not only what changed since the last whole
    /// one: every half second, on the object's first packet and after a player joined. The stream is
    /// unreliable; a receiver that missed the state a packet builds on has it again at the next keyframe.
    /// </summary>
    bool IsKeyframe { get; }
}

/// <summary>
/// Reads one received state packet. Reading past the end, or a value of another type, ends the packet:
/// the reader returns defaults and <see cref="Failed"/> becomes true, so a stream handler never throws.
/// </summary>
public interface IStateStreamReader
{
    /// <summary>True once a read did not find what it asked for.</summary>
    bool Failed { get; }

    /// <summary>Reads a flag.</summary>
    bool ReadBool();

    /// <summary>Reads a whole number.</summary>
    int ReadInt();

    /// <summary>Reads a real number.</summary>
    float ReadFloat();

    /// <summary>Reads a double.</summary>
    double ReadDouble();

    /// <summary>Reads a point or direction.</summary>
    Vector2 ReadVector2();

    /// <summary>Reads a packed record into <paramref name="into"/>; returns its length (0 and <see cref="Failed"/> when there is none).</summary>
    int ReadPacked(Span<byte> into);
}

/// <summary>
/// A behaviour on a networked object that takes part in the object's state stream: the controlling client
/// writes (at the service's serialisation rate, 16 per second by default), every other client reads.
/// </summary>
public interface INetworkStreamed
{
    /// <summary>On the controlling client: write this behaviour's part of the state.</summary>
    void OnStreamWrite(IStateStreamWriter stream);

    /// <summary>On every other client: read what the controller wrote, sent at server time <paramref name="sentServerTime"/>.</summary>
    void OnStreamRead(IStateStreamReader stream, double sentServerTime);
}
