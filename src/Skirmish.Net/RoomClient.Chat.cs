using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>A one-use pass for one chat connection as <see cref="UserId"/>, the nick name the room server knows this connection by.</summary>
public sealed record ChatTicket(string UserId, byte[] Token);

public sealed partial class RoomClient
{
    // Answers come in the order of the requests.
    private readonly Queue<Action<ChatTicket?, string>> m_TicketWaiters = new();

    /// <summary>
    /// Asks the room server for a chat ticket for this connection's nick name (in a room, the nick it
    /// plays under; outside one, <see cref="NickName"/>, which this tells the server). <paramref name="done"/> gets the ticket on a later frame, or null and why not.
    /// </summary>
    /// <returns>False when there is no connection to ask on.</returns>
    public bool RequestChatTicket(Action<ChatTicket?, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_Offline || !IsConnected || m_Transport is not { IsConnected: true })
        {
            return false;
        }
        m_TicketWaiters.Enqueue(done);
        if (!InRoom)
        {
            // Outside a room the server has not been told the nick yet (in one, it was with the join).
            SendReliable(Message.Write(m_Out, new SetNickMsg(m_NickName)));
        }
        SendReliable(Message.Write(m_Out, new ChatTicketRequestMsg()));
        return true;
    }

    private void AnswerTicketWaiter(ChatTicket? ticket, string why)
    {
        if (m_TicketWaiters.TryDequeue(out var done))
        {
            AnswerTicket(done, ticket, why);
        }
    }

    private void FailTicketWaiters(string why)
    {
        while (m_TicketWaiters.TryDequeue(out var done))
        {
            AnswerTicket(done, null, why);
        }
    }

    private void AnswerTicket(Action<ChatTicket?, string> done, ChatTicket? ticket, string why)
    {
        try
        {
            done(ticket, why);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_World.ReportError(e, null, "chat ticket");
        }
    }
}
