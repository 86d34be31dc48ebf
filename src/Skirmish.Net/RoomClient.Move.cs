using Skirmish.Protocol;

namespace Skirmish.Net;

public sealed partial class RoomClient
{
    /// <summary>A join or create that continues on another server of the fleet: where, with which ticket, and whether it answered yet.</summary>
    private sealed class Move(string host, int port, byte[] ticket)
    {
        public string Host { get; } = host;
        public int Port { get; } = port;
        public byte[] Ticket { get; } = ticket;
        public bool Welcomed { get; set; }
    }

    private Move? m_Move;

    /// <summary>The server this client is connected to: the configured one, or the node of the room it was sent to.</summary>
    public string CurrentServerHost { get; private set; } = string.Empty;

    /// <summary>The port of <see cref="CurrentServerHost"/>.</summary>
    public int CurrentServerPort { get; private set; }

    /// <summary>
    /// The room asked for is on another node: leave this server without a word to the game, connect
    /// there and show the ticket; the game hears of the join (or its failure) as from one server.
    /// </summary>
    private void MoveToNode(MoveToNodeMsg move)
    {
        if (m_State != ClientState.Joining || m_Move is not null)
        {
            return;
        }
        if (!NetworkSettings.TryParseAddress(move.Address, out string host, out int port) || move.Ticket.Length == 0)
        {
            FailMove($"the room server sent an unusable address for the room's server (\"{move.Address}\")");
            return;
        }
        m_Move = new Move(host, port, move.Ticket);
        // What is still queued came from the server being left: its clock and lists mean nothing on the next one.
        var keep = m_Inbox.Where(item => item is not byte[]).ToList();
        m_Inbox.Clear();
        foreach (var item in keep)
        {
            m_Inbox.Enqueue(item);
        }
        m_TimeSynced = false;
        m_TimeSamples.Clear();
        m_QuickSamples = 0;
        StopTransport();
        CurrentServerHost = host;
        CurrentServerPort = port;
        StartTransport(host, port);
    }

    /// <summary>The next node welcomed us: show the ticket instead of being a new connection to the game.</summary>
    private bool ContinueMove()
    {
        if (m_Move is not { Welcomed: false } move)
        {
            return false;
        }
        move.Welcomed = true;
        SendReliable(Message.Write(m_Out, new UseJoinTicketMsg(move.Ticket)));
        return true;
    }

    /// <summary>A move that cannot even start: the client stays where it is and the game gets the usual failure.</summary>
    private void FailMove(string message) => HandleFailed(m_JoinOp, ErrorCode.InvalidOperation, message);

    /// <summary>The connection to the next node could not be made or was lost before the room was entered.</summary>
    private bool MoveLost(DisconnectCause cause, bool wasJoining)
    {
        var move = m_Move;
        m_Move = null;
        // A disconnect the game asked for mid-move is only that.
        if (move is null || !wasJoining)
        {
            return false;
        }
        string message = $"the room's server at {move.Host}:{move.Port} could not be reached ({cause})";
        switch (m_JoinOp)
        {
            case FailedOp.CreateRoom: Raise(nameof(IRoomCallbacks.OnCreateRoomFailed), message, static (t, m) => t.OnCreateRoomFailed(ErrorCode.ServerFull, m)); break;
            case FailedOp.JoinRandom: Raise(nameof(IRoomCallbacks.OnRandomJoinFailed), message, static (t, m) => t.OnRandomJoinFailed(ErrorCode.ServerFull, m)); break;
            default: Raise(nameof(IRoomCallbacks.OnJoinRoomFailed), message, static (t, m) => t.OnJoinRoomFailed(ErrorCode.ServerFull, m)); break;
        }
        return true;
    }
}
