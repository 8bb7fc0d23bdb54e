using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Korvane.Network.Protocol;

/// <summary>
/// Takes the datagrams waiting on a listening socket off it many at a time (one <c>recvmmsg</c> call
/// for up to <see cref="Batch"/>) and hands each to the library as its own receive would. The
/// library's manual receive asks the socket how much is waiting (an ioctl) before every datagram and
/// then reads that one datagram, two system calls each; on a busy server that was a quarter of its
/// processor time. Linux only, and only where the library's internals it needs resolve; otherwise
/// <see cref="Create"/> gives null and the library receives as before.
/// </summary>
internal sealed unsafe partial class BatchReceiver : IDisposable
{
    /// <summary>Datagrams one system call takes at most.</summary>
    public const int Batch = 64;

    /// <summary>Room for one datagram: the largest the library sends or accepts.</summary>
    private static readonly int SlotBytes = NetConstants.MaxPacketSize;

    /// <summary>Room for one sender's address (an IPv6 one fits as well).</summary>
    private const int AddressBytes = 28;

    private const int DontWait = 0x40;
    private const int Truncated = 0x20;
    private const int TryAgain = 11;
    private const int Interrupted = 4;
    private const int ConnectionRefused = 111;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVector
    {
        public void* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MessageHeader
    {
        public void* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MultiMessageHeader
    {
        public MessageHeader Header;
        public uint Length;
    }

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    private static partial int ReceiveMany(int socket, MultiMessageHeader* messages, uint count, int flags, void* timeout);

    private delegate bool FindPeer(LiteNetManager manager, SocketAddress address, out LiteNetPeer peer);

    /// <summary>The library's own steps of a receive, reached once by reflection (null when an upgrade renamed one).</summary>
    private static readonly Internals? Library = Internals.Resolve();

    private sealed record Internals(
        Func<LiteNetManager, int, object> GetPacket,
        Func<object, byte[]> RawData,
        Action<object, int> SetSize,
        FindPeer TryGetPeer,
        Action<LiteNetManager, object, IPEndPoint> Deliver)
    {
        public static Internals? Resolve()
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            try
            {
                var getPacket = typeof(LiteNetManager).GetMethod("PoolGetPacket", Flags, [typeof(int)]);
                var packetType = getPacket?.ReturnType;
                var rawData = packetType?.GetField("RawData", Flags);
                var size = packetType?.GetField("Size", Flags);
                var find = typeof(LiteNetManager).GetMethod("TryGetPeer", Flags, [typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType()]);
                var deliver = packetType is null ? null : typeof(LiteNetManager).GetMethod("OnMessageReceived", Flags, [packetType, typeof(IPEndPoint)]);
                if (getPacket is null || packetType is null || rawData?.FieldType != typeof(byte[]) || size?.FieldType != typeof(int) || find is null || deliver is null)
                {
                    return null;
                }
                var manager = Expression.Parameter(typeof(LiteNetManager));
                var packet = Expression.Parameter(typeof(object));
                var length = Expression.Parameter(typeof(int));
                var endPoint = Expression.Parameter(typeof(IPEndPoint));
                var typed = Expression.Convert(packet, packetType);
                return new Internals(
                    Expression.Lambda<Func<LiteNetManager, int, object>>(Expression.Convert(Expression.Call(manager, getPacket, length), typeof(object)), manager, length).Compile(),
                    Expression.Lambda<Func<object, byte[]>>(Expression.Field(typed, rawData), packet).Compile(),
                    Expression.Lambda<Action<object, int>>(Expression.Assign(Expression.Field(typed, size), length), packet, length).Compile(),
                    find.CreateDelegate<FindPeer>(),
                    Expression.Lambda<Action<LiteNetManager, object, IPEndPoint>>(Expression.Call(manager, deliver, typed, endPoint), manager, packet, endPoint).Compile());
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MemberAccessException or NotSupportedException)
            {
                return null;
            }
        }
    }

    /// <summary>True where the receiver can work: Linux, compiled code, the library's internals found.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && RuntimeFeature.IsDynamicCodeCompiled && Library is not null;

    private readonly LiteNetManager manager;
    private readonly Socket socket;
    private readonly Internals library;
    private readonly MultiMessageHeader* headers;
    private readonly IoVector* vectors;
    private readonly byte* data;
    private readonly byte* addresses;
    private readonly SocketAddress address = new(AddressFamily.InterNetwork);
    private readonly IPEndPoint anyEndPoint = new(IPAddress.Any, 0);
    private bool disposed;

    private BatchReceiver(LiteNetManager manager, Socket socket, Internals library)
    {
        this.manager = manager;
        this.socket = socket;
        this.library = library;
        headers = (MultiMessageHeader*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MultiMessageHeader)));
        vectors = (IoVector*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(IoVector)));
        data = (byte*)NativeMemory.Alloc((nuint)(Batch * SlotBytes));
        addresses = (byte*)NativeMemory.AllocZeroed((nuint)(Batch * AddressBytes));
        for (int i = 0; i < Batch; i++)
        {
            vectors[i].Base = data + i * SlotBytes;
            vectors[i].Length = (nuint)SlotBytes;
            headers[i].Header.Vectors = vectors + i;
            headers[i].Header.VectorCount = 1;
            headers[i].Header.Name = addresses + i * AddressBytes;
        }
    }

    /// <summary>A receiver for an IPv4 socket of <paramref name="manager"/>, or null where it cannot work.</summary>
    public static BatchReceiver? Create(LiteNetManager manager, Socket? socket) =>
        Supported && socket is { AddressFamily: AddressFamily.InterNetwork } ? new BatchReceiver(manager, socket, Library!) : null;

    /// <summary>
    /// Hands the library every datagram waiting, up to <paramref name="most"/>; the library raises its
    /// events (and so the transport's) from inside. The count handed over, or -1 when the socket failed
    /// in a way the caller should leave to the library's own receive.
    /// </summary>
    public int Receive(int most)
    {
        if (disposed)
        {
            return 0;
        }
        int fd = (int)socket.Handle;
        int total = 0;
        int refusals = 0;
        while (total < most)
        {
            uint want = (uint)Math.Min(Batch, most - total);
            for (int i = 0; i < want; i++)
            {
                headers[i].Header.NameLength = AddressBytes;
                headers[i].Header.Flags = 0;
            }
            int n = ReceiveMany(fd, headers, want, DontWait, null);
            if (n < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == TryAgain)
                {
                    break;
                }
                // An earlier send's "port unreachable" is reported on the next receive; the datagrams behind it still wait.
                if ((error == ConnectionRefused || error == Interrupted) && ++refusals < 64)
                {
                    continue;
                }
                return total > 0 ? total : -1;
            }
            for (int i = 0; i < n; i++)
            {
                Deliver(i);
            }
            total += n;
            if (n < want)
            {
                break;
            }
        }
        return total;
    }

    private void Deliver(int i)
    {
        ref var h = ref headers[i];
        int length = (int)h.Length;
        if (length == 0 || (h.Header.Flags & Truncated) != 0 || h.Header.NameLength > address.Buffer.Length)
        {
            return;
        }
        // Sized to the datagram (the library's own receive takes the largest, not knowing the length
        // before it reads): the library's pool then keeps small buffers for small datagrams.
        object packet = library.GetPacket(manager, length);
        new ReadOnlySpan<byte>(data + i * SlotBytes, length).CopyTo(library.RawData(packet));
        library.SetSize(packet, length);
        address.Size = (int)h.Header.NameLength;
        new ReadOnlySpan<byte>(addresses + i * AddressBytes, address.Size).CopyTo(address.Buffer.Span);
        IPEndPoint from = library.TryGetPeer(manager, address, out var peer) ? peer : (IPEndPoint)anyEndPoint.Create(address);
        library.Deliver(manager, packet, from);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        NativeMemory.Free(headers);
        NativeMemory.Free(vectors);
        NativeMemory.Free(data);
        NativeMemory.Free(addresses);
    }
}
