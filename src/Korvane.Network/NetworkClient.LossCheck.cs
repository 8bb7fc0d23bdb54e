using Korvane.Network.Protocol;

namespace Korvane.Network;

/// <summary>
/// A game server that freezes (its process stalled, its machine cut off) says nothing: the transport only
/// counts it as lost at its silence limit. A master knows sooner, from the node's missed heartbeats. So a
/// client that has heard nothing from its room's own game server for <see cref="GameServerSuspicionSeconds"/>
/// asks a master, over a second connection and with the game connection left as it is, for the room again
/// (<see cref="MessageType.MoveRoom"/>): a master that still hears the node answers "not yet" and the client
/// waits on (asking again while the silence lasts); a master that counts the node as gone places the room on
/// a live node, and the client moves at once. A client whose own link is poor therefore never leaves a live
/// node for it: only the node's heartbeat decides.
/// </summary>
public sealed partial class NetworkClient
{
    /// <summary>
    /// Silence from the room's game server after which the client asks a master whether the node is gone
    /// (0: never ask; the move then waits for the transport's silence limit). Above the client's ping interval,
    /// so a room with nobody else in it, where only pings come back, does not ask for nothing.
    /// </summary>
    public double GameServerSuspicionSeconds { get; set; } = 1.25;

    /// <summary>How often a client asks again while its game server stays silent and a master still hears it.</summary>
    private const double LossCheckIntervalSeconds = 0.25;

    /// <summary>A master that does not answer a loss check in this long is given up on (the check is tried again).</summary>
    private const double LossCheckTimeoutSeconds = 2;

    /// <summary>When the game connection last delivered anything (local clock).</summary>
    private double lastHeard;

    private LossCheck? lossCheck;
    private double nextLossCheckAt;

    /// <summary>Loss checks started and loss checks that found the node gone, since the client was made.</summary>
    public (int Asked, int Confirmed) LossChecks { get; private set; }

    /// <summary>True while the room lives on a game server of its own, so that a move can save it.</summary>
    private bool RoomCanMove =>
        MoveRoomWhenServerLost && move is null or { Rejoined: true } && connectionRole == ServerRole.Game && state == ClientState.Joined
        && CurrentRoom is not null && (LocalPlayer is not null || IsSpectator) && !IsPlayingReplay
        && (!string.IsNullOrEmpty(gameServer.Host) || gameServer.Port > 0)
        && !(gameServer.Host == Settings.Host && (gameServer.Port == Settings.Port || gameServer.Port == 0));

    private void Heard() => lastHeard = clock.Now;

    /// <summary>Runs from <see cref="Service"/> after the game connection was polled.</summary>
    private void ServiceLossCheck(double now)
    {
        if (lossCheck is { } check)
        {
            // The check may end (and its transport go) from its own answers: not while that transport polls.
            check.Polling = true;
            check.Transport.Poll();
            check.Polling = false;
            if (lossCheck != check)
            {
                check.Transport.Dispose();
            }
            else if (now - check.StartedAt > LossCheckTimeoutSeconds)
            {
                EndLossCheck(DisconnectCause.ClientDisconnect, "the master did not answer");
            }
            else
            {
                check.Transport.Flush();
            }
            return;
        }
        if (GameServerSuspicionSeconds <= 0 || !handshakeDone || connection < 0 || !RoomCanMove
            || now - lastHeard < GameServerSuspicionSeconds || now < nextLossCheckAt)
        {
            return;
        }
        try
        {
            var t = transportFactory();
            var c = new LossCheck(this, t, now);
            t.Handler = c;
            lossCheck = c;
            LossChecks = (LossChecks.Asked + 1, LossChecks.Confirmed);
            Log(NetLogLevel.Info, $"nothing from the game server of room \"{CurrentRoom!.Name}\" for {now - lastHeard:0.00} s; asking a master whether it is gone");
            c.Connection = t.Connect(Settings.Host, Settings.Port);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log(NetLogLevel.Warning, $"cannot ask a master about the game server: {e.Message}");
            lossCheck?.Transport.Dispose();
            lossCheck = null;
            nextLossCheckAt = now + 1;
        }
    }

    /// <summary>Closes the check's connection (a place the master holds stays held only when the cause says so).</summary>
    private void EndLossCheck(DisconnectCause cause, string? why = null, double retryIn = LossCheckIntervalSeconds)
    {
        if (lossCheck is not { } c)
        {
            return;
        }
        lossCheck = null;
        if (c.Connection >= 0)
        {
            var w = new WireWriter();
            w.WriteByte((byte)cause);
            w.WriteString("");
            c.Transport.Disconnect(c.Connection, w.Span);
            c.Transport.Flush();
        }
        if (!c.Polling)
        {
            c.Transport.Dispose();
        }
        nextLossCheckAt = clock.Now + retryIn;
        if (why is not null)
        {
            Log(NetLogLevel.Info, $"game server of room \"{CurrentRoom?.Name}\" not taken for lost: {why}");
        }
    }

    /// <summary>A master answered the check with a place: unless it names the very server that is silent, the room moves there.</summary>
    private void LossConfirmed(OperationKind kind, string room, string host, int port, ulong token)
    {
        string h = host.Length > 0 ? host : Settings.Host;
        int p = port > 0 ? port : Settings.Port;
        if (!RoomCanMove || (host, port) == gameServer)
        {
            // The room is still where we are (a directory that keeps rooms on a silent node): nothing moved.
            EndLossCheck(DisconnectCause.ClientDisconnect, RoomCanMove ? "the master keeps the room where it is" : null);
            return;
        }
        // Saying why it hangs up keeps the place the master holds for this client in the moved room.
        EndLossCheck(DisconnectCause.Redirected);
        LossChecks = (LossChecks.Asked, LossChecks.Confirmed + 1);
        Log(NetLogLevel.Warning, $"a master counts the game server of room \"{room}\" as gone after {clock.Now - lastHeard:0.00} s of silence");
        BeginMove(DisconnectCause.Timeout, "the server stopped answering", (kind, room, h, p, token));
        gameServer = (host, port);
    }

    /// <summary>The check's own connection to a master: a hello, one <see cref="MessageType.MoveRoom"/>, one answer.</summary>
    private sealed class LossCheck(NetworkClient owner, ITransport transport, double startedAt) : ITransportHandler
    {
        public ITransport Transport { get; } = transport;

        public double StartedAt { get; } = startedAt;

        public int Connection { get; set; } = -1;

        public bool Polling { get; set; }

        private readonly WireWriter writer = new();

        public void OnConnected(int connection)
        {
            if (connection != Connection)
            {
                return;
            }
            owner.WriteHello(writer, ServerRole.Master);
            Transport.Send(connection, writer.Span, Channel.Reliable);
            Transport.Flush();
        }

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
        {
            if (connection == Connection && owner.lossCheck == this)
            {
                Connection = -1;
                owner.EndLossCheck(DisconnectCause.ClientDisconnect, "no master to ask", retryIn: 1);
            }
        }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            if (connection != Connection || owner.lossCheck != this || data.Length == 0)
            {
                return;
            }
            try
            {
                var r = new WireReader(data, ProtocolLimits.Client);
                switch ((MessageType)r.ReadByte())
                {
                    case MessageType.Welcome:
                        if (owner.CurrentRoom is { } room && owner.WriteMoveRoom(writer, room, owner.LocalPlayer?.Number ?? 0, owner.gameServer))
                        {
                            Transport.Send(connection, writer.Span, Channel.Reliable);
                            Transport.Flush();
                        }
                        else
                        {
                            owner.EndLossCheck(DisconnectCause.ClientDisconnect);
                        }
                        break;
                    case MessageType.Redirect:
                    {
                        var kind = (OperationKind)r.ReadByte();
                        string name = r.ReadString();
                        string host = r.ReadString();
                        int port = (int)r.ReadVarUInt();
                        ulong token = r.ReadUInt64();
                        owner.LossConfirmed(kind, name, host, port, token);
                        break;
                    }
                    case MessageType.OperationFailed:
                    {
                        r.ReadByte();
                        var code = (ErrorCode)r.ReadVarInt();
                        string message = r.ReadString();
                        // "Not yet" (the node still beats) is the usual answer: ask again while the silence lasts.
                        owner.EndLossCheck(DisconnectCause.ClientDisconnect, message,
                            code is ErrorCode.ReservationExpired or ErrorCode.RoomNotFound ? LossCheckIntervalSeconds : 1);
                        break;
                    }
                }
            }
            catch (DecodeException e)
            {
                owner.EndLossCheck(DisconnectCause.ProtocolError, $"unreadable answer: {e.Message}", retryIn: 1);
            }
        }
    }
}
