using Korvane.Network.Protocol;

namespace Korvane.Server;

/// <summary>
/// A room made anew on this node for the members of a room whose node was lost: each member who comes back
/// hands it the buffered calls it had sent there, so that a player who joins later gets the same state the
/// members hold. The members themselves have those calls already and never receive them again.
/// </summary>
public sealed partial class RoomServer
{
    private void HandleRestoreRpc(ClientConnection c, ref WireReader r, ReadOnlySpan<byte> data)
    {
        var (target, bodyStart, viewId) = ReadRpc(ref r, data);
        var room = c.Room;
        var me = c.Player;
        if (room is null || me is null)
        {
            return;
        }
        if (!me.Returned || ServerTime > me.RestoreUntil || !WireProtocol.IsBuffered(target))
        {
            RefuseOperation(c, MessageType.RestoreRpc, ErrorCode.NotAllowed, "only a member back in its moved room restores its buffered calls, and only as it comes back");
            return;
        }
        int pending = room.PendingRestored?.Count ?? 0;
        int length = 1 + 5 + data.Length - bodyStart;
        if (room.Cache.Count + pending >= options.MaxBufferedCallsPerRoom + room.Views.Count || room.CachedBytes + length > options.MaxCachedBytesPerRoom)
        {
            RefuseOperation(c, MessageType.RestoreRpc, ErrorCode.LimitReached, "too many buffered calls in this room");
            return;
        }
        var w = second.Begin(MessageType.RpcEvent);
        w.WriteVarUInt(WireProtocol.RpcSenderField(me.Number, buffered: true));
        w.WriteBytes(data[bodyStart..]);
        var entry = new CacheEntry(viewId, me.Number, false, w.Span.ToArray(), restored: true);
        // A call whose object's controller is not back yet waits for the object (and goes if it never comes);
        // the sender's later calls wait behind it, so that each member's calls keep the order it made them in.
        (room.PendingRestored ??= new()).Add((entry, ServerTime + options.MoveRestoreSeconds));
        KeepPendingRestored(room);
    }

    /// <summary>The restored calls whose object is here and that wait behind no earlier call of their sender join the room.</summary>
    private void KeepPendingRestored(Room room)
    {
        var pending = room.PendingRestored!;
        double now = ServerTime;
        HashSet<int>? blocked = null;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var (entry, until) = pending[i];
            if (until < now)
            {
                continue;
            }
            if (blocked?.Contains(entry.Sender) != true && room.Views.ContainsKey(entry.ViewId))
            {
                KeepRestored(room, entry);
                continue;
            }
            (blocked ??= new()).Add(entry.Sender);
            pending[kept++] = (entry, until);
        }
        pending.RemoveRange(kept, pending.Count - kept);
        if (kept == 0)
        {
            room.PendingRestored = null;
        }
    }

    /// <summary>Kept for later joiners, and sent to whoever is in the room without having been in it before the move.</summary>
    private void KeepRestored(Room room, CacheEntry entry)
    {
        room.AddCached(entry);
        foreach (var p in room.Players)
        {
            if (!p.Returned)
            {
                Send(p.Connection, entry.Message, Channel.Reliable);
            }
        }
        SendToSpectators(room, entry.Message);
    }
}
