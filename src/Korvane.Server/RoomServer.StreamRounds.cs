namespace Korvane.Server;

/// <summary>
/// Gathering a room's stream packets per tick. The players of a room write their streams on the same
/// server-time tick, but each on its own next frame, so their packets reach the server up to a frame
/// apart. Sent at the end of the poll they arrived in, each would travel in a datagram of its own (28
/// bytes of UDP/IP and the transport's header for 15 or so of stream). Instead a room's batches are
/// held until every player who streams steadily has streamed in this round, or
/// <see cref="ServerOptions.StreamGatherSeconds"/> after the round's first packet: then each receiver
/// gets the tick in one datagram. Players who write together (as on one machine) wait for nothing.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>A steady streamer's last packet is at most this old (a tick at 16 a second and some).</summary>
    private const double SteadyLastSeconds = 0.1;

    /// <summary>And the one before at most this old: two ticks and some.</summary>
    private const double SteadyEarlierSeconds = 0.2;

    private readonly List<Room> openStreamRounds = new();

    /// <summary>Counts <paramref name="sender"/>'s packet in its room's current round, opening one if none is.</summary>
    private void CountStream(Room room, RoomPlayer sender)
    {
        if (options.StreamGatherSeconds <= 0)
        {
            return;
        }
        double now = ServerTime;
        ref var round = ref room.Streams;
        if (!round.Open)
        {
            round.Number++;
            round.Open = true;
            round.OpenedAt = now;
            round.Senders = 0;
            round.Expected = 0;
            foreach (var p in room.Players)
            {
                // Waited for: whoever streams steadily, in each of the last two ticks or so. A player
                // who sends only now and then (standing still, just joined) is not, so nobody waits on it.
                if (p == sender || (now - p.StreamedAt < SteadyLastSeconds && now - p.EarlierStreamedAt < SteadyEarlierSeconds))
                {
                    round.Expected++;
                }
            }
            openStreamRounds.Add(room);
        }
        if (sender.StreamRound != round.Number)
        {
            sender.StreamRound = round.Number;
            sender.EarlierStreamedAt = sender.StreamedAt;
            sender.StreamedAt = now;
            round.Senders++;
        }
    }

    /// <summary>
    /// Sends the batches of receivers whose room's round is complete or has waited long enough (and of
    /// receivers in no round), and keeps the others for a later poll.
    /// </summary>
    private void FlushStreamRounds()
    {
        double now = ServerTime;
        foreach (var room in openStreamRounds)
        {
            ref var round = ref room.Streams;
            if (round.Senders >= round.Expected || now - round.OpenedAt >= options.StreamGatherSeconds)
            {
                round.Open = false;
            }
        }
        openStreamRounds.RemoveAll(r => !r.Streams.Open);

        int kept = 0;
        for (int i = 0; i < pendingStreams.Count; i++)
        {
            var c = pendingStreams[i];
            if (c.Room is { Streams.Open: true } && c.StreamBatch is { Length: > 0 })
            {
                pendingStreams[kept++] = c;
                continue;
            }
            if (c.StreamBatch is { Length: > 0 } w)
            {
                SendStreamBatch(c, w);
            }
        }
        pendingStreams.RemoveRange(kept, pendingStreams.Count - kept);
    }
}
