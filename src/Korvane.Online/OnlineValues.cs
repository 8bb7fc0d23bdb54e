/*
 * Translates between the game's platform types and the network client's: property tables, call
 * targets, connection states, z rotations and state streams. The static class holds conversions
 * without state of their own, and the room and player wrappers use Mirror to refresh their tables.
 * The stream writer and reader forward to an Inner stream, which must be set before use. The
 * reader also remembers a failure, after which its reads give defaults until Failed is reset.
 */
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Platform;
using NetRpcTarget = Korvane.Network.Protocol.RpcTarget;
using RpcTarget = Korvane.Platform.RpcTarget;

namespace Korvane.Online;

/// <summary>Conversions between the game's tables and streams and the network client's.</summary>
internal static class OnlineValues
{
    /// <summary>
    /// Clearing first makes keys that are gone from the source vanish from the copy too; the target
    /// instance itself is kept.
    /// </summary>
    public static void Mirror(PropertyTable from, Properties into)
    {
        into.Clear();
        foreach (var kv in from)
        {
            into[kv.Key] = kv.Value;
        }
    }

    public static Properties ToGame(PropertyTable table) => new(table);

    public static PropertyTable? ToNetwork(Properties? table) => table is null ? null : new PropertyTable(table);

    public static NetRpcTarget ToNetwork(RpcTarget target) => target switch
    {
        RpcTarget.All => NetRpcTarget.All,
        RpcTarget.Others => NetRpcTarget.Others,
        RpcTarget.AllViaServer => NetRpcTarget.AllViaServer,
        RpcTarget.AllBuffered => NetRpcTarget.AllBuffered,
        RpcTarget.OthersBuffered => NetRpcTarget.OthersBuffered,
        RpcTarget.AllBufferedViaServer => NetRpcTarget.AllBufferedViaServer,
        _ => NetRpcTarget.All,
    };

    /// <summary>
    /// A state without a case of its own reads as Disconnected.
    /// </summary>
    public static ConnectionState ToGame(ClientState state) => state switch
    {
        ClientState.Disconnected => ConnectionState.Disconnected,
        ClientState.ConnectingToMaster => ConnectionState.ConnectingToMaster,
        ClientState.ConnectedToMaster => ConnectionState.ConnectedToMaster,
        ClientState.JoinedLobby => ConnectionState.JoinedLobby,
        ClientState.ConnectingToGameServer => ConnectionState.ConnectingToGameServer,
        ClientState.Joined => ConnectionState.Joined,
        ClientState.DisconnectingFromGameServer => ConnectionState.DisconnectingFromGameServer,
        ClientState.Disconnecting => ConnectionState.Disconnecting,
        _ => ConnectionState.Disconnected,
    };

    /// <summary>The z rotation in degrees of a rotation about the z axis.</summary>
    public static float ZDegrees(Quaternion q) => MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180 / MathF.PI;

    /// <summary>
    /// Undoes ZDegrees up to whole turns: 90 gives Z and W of about 0.707, from which ZDegrees
    /// computes atan2(1, 0), again 90, while 270 comes back as -90.
    /// </summary>
    public static Quaternion FromZDegrees(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
}

/// <summary>The game's stream writer over the client's.</summary>
internal sealed class OnlineStreamWriter : IStateStreamWriter
{
    public StateStreamWriter Inner { get; set; } = null!;

    public void Write(bool value) => Inner.Write(value);

    public void Write(int value) => Inner.Write(value);

    public void Write(float value) => Inner.Write(value);

    public void Write(double value) => Inner.Write(value);

    public void Write(Vector2 value) => Inner.Write(value);

    public void WriteFixed(float value, int fractionBits) => Inner.WriteFixed(value, fractionBits);

    public void WriteFixed(Vector2 value, int fractionBits) => Inner.WriteFixed(value, fractionBits);

    public void WritePacked(ReadOnlySpan<byte> record) => Inner.WritePacked(record);

    public bool IsKeyframe => Inner.IsKeyframe;
}

/// <summary>The game's stream reader over the client's: a bad packet ends with defaults instead of an exception.</summary>
internal sealed class OnlineStreamReader : IStateStreamReader
{
    public StateStreamReader Inner { get; set; } = null!;

    /// <summary>
    /// Nothing in this class sets it back to false, so whoever reuses the reader must reset it for
    /// the next packet.
    /// </summary>
    public bool Failed { get; set; }

    public bool ReadBool() => Read(Inner.ReadBool);

    public int ReadInt() => Read(Inner.ReadInt);

    public float ReadFloat() => Read(Inner.ReadFloat);

    public double ReadDouble() => Read(Inner.ReadDouble);

    public Vector2 ReadVector2() => Read(Inner.ReadVector2);

    public int ReadPacked(Span<byte> into)
    {
        // Running out of data counts as a failure too, so reading more than was sent yields zero
        // instead of an exception.
        if (Failed || !Inner.HasMore)
        {
            Failed = true;
            return 0;
        }

        try
        {
            return Inner.ReadPacked(into);
        }
        catch (DecodeException)
        {
            Failed = true;
            return 0;
        }
    }

    /// <summary>
    /// Only DecodeException is absorbed; any other exception still reaches the caller. One failure
    /// spoils the rest of the packet, because the position after a bad value cannot be relied on.
    /// </summary>
    private T Read<T>(Func<T> read)
    {
        if (Failed || !Inner.HasMore)
        {
            Failed = true;
            return default!;
        }

        try
        {
            return read();
        }
        catch (DecodeException)
        {
            Failed = true;
            return default!;
        }
    }
}
