/*
 * Runs a chat connection to the room server, from ticket and handshake to channel and private
 * messages. Connect checks the names and gets a ticket or takes the one given, Open starts the
 * transport with it, and the server's Welcome is what makes CanChat true. Arriving bytes wait in
 * an inbox that Service empties, turning them into listener calls. The list of channels follows
 * the server's answers, not the requests. When the transport reports the end, channels and inbox
 * are cleared and the state returns to Disconnected, from which the same client can connect again
 * until it is disposed.
 */
using Skirmish.Protocol;

namespace Skirmish.Net.Chat;

public enum ChatState
{
    Disconnected,
    /// <summary>
    /// Covers both the wait for a ticket and the wait for the server's Welcome; m_AwaitingTicket
    /// tells the two apart.
    /// </summary>
    Connecting,
    ConnectedToFrontEnd,
    Disconnecting,
}

/// <summary>
/// The client does not filter by level. It reports failed or refused connections and unreadable
/// messages as Error, and an operation the server turned down as Warning.
/// </summary>
public enum DebugLevel
{
    Off,
    Error,
    Warning,
    Info,
    All,
}

/// <summary>What the chat service tells its listener; all calls come from <see cref="ChatClient.Service"/>.</summary>
public interface IChatClientListener
{
    void DebugReturn(DebugLevel level, string message);
    /// <summary>
    /// Follows OnChatStateChange(Disconnected). It also comes for an attempt that reached
    /// Connecting and then failed, but not when Connect itself returns false.
    /// </summary>
    void OnDisconnected();
    void OnConnected();
    void OnChatStateChange(ChatState state);
    /// <summary>Messages that arrived for one channel since the last service, in order.</summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages);
    void OnPrivateMessage(string sender, object message, string channelName);
    /// <summary>
    /// The two arrays run in parallel: results[i] tells whether channels[i] was accepted.
    /// </summary>
    void OnSubscribed(string[] channels, bool[] results);
    void OnUnsubscribed(string[] channels);
    void OnStatusUpdate(string user, int status, bool gotMessage, object message);
    void OnUserSubscribed(string channel, string user);
    void OnUserUnsubscribed(string channel, string user);
}

/// <summary>
/// The chat client: connects with an application id, version and user id to the room server's chat
/// channels, publishes, subscribes, and sends private messages. Call <see cref="Service"/> every frame.
/// The user id is proven with a ticket the room server gives the player's room connection: the server
/// refuses a chat connection whose ticket is not its own, and a room's channel to those not in the room.
/// </summary>
public sealed class ChatClient : IDisposable
{
    private readonly IChatClientListener m_Listener;
    private readonly NetworkSettings m_Settings;
    private readonly WireWriter m_Out = new(256);
    /// <summary>
    /// Received messages not yet delivered, oldest first; a disconnect discards what is left.
    /// </summary>
    private readonly Queue<byte[]> m_Inbox = new();
    /// <summary>
    /// Channels the server has confirmed. Names compare ordinally, so "Team" and "team" are two
    /// channels.
    /// </summary>
    private readonly HashSet<string> m_Channels = new(StringComparer.Ordinal);
    private readonly TimeProvider m_TimeProvider;
    private readonly long m_ClockStart;
    private IClientTransport? m_Transport;
    private SessionCrypto? m_Crypto;
    private bool m_Disposed;
    // Counts connection attempts, so a ticket that comes after the attempt was given up is dropped.
    private int m_Attempt;
    /// <summary>
    /// True from the ticket request until its answer or a Disconnect; meanwhile this attempt has
    /// opened no transport connection.
    /// </summary>
    private bool m_AwaitingTicket;
    private string m_Host = string.Empty;
    private int m_Port;

    /// <param name="timeProvider">The clock the handshake reports (the system's by default; tests step a manual one).</param>
    public ChatClient(IChatClientListener listener, NetworkSettings? settings = null, TimeProvider? timeProvider = null)
    {
        m_Listener = listener;
        // Settings are chosen once, here: those given, else those of the current room client, else
        // defaults. A room client that appears later does not change them.
        m_Settings = settings ?? RoomClient.CurrentOrNull?.Settings ?? new NetworkSettings();
        m_TimeProvider = timeProvider ?? TimeProvider.System;
        m_ClockStart = m_TimeProvider.GetTimestamp();
    }

    public ChatState State { get; private set; } = ChatState.Disconnected;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    public string UserId { get; private set; } = string.Empty;
    public string AppId { get; private set; } = string.Empty;
    public IReadOnlyCollection<string> PublicChannels => m_Channels;

    /// <summary>Why the server refused or ended the last connection; empty when it did not.</summary>
    public string RefusalReason { get; private set; } = string.Empty;

    /// <summary>
    /// Connects as the player of a room connection: asks the room server through <paramref name="through"/>
    /// for a ticket for <paramref name="userId"/> (that connection's nick name) and connects with it when it comes.
    /// </summary>
    public bool Connect(string appId, string appVersion, string userId, RoomClient through)
    {
        ArgumentNullException.ThrowIfNull(through);
        if (!Begin(appId, appVersion, userId))
        {
            return false;
        }
        // Copied to a local because the callback runs later, when the field may already count a
        // newer attempt.
        int attempt = m_Attempt;
        m_AwaitingTicket = true;
        // The chat of a room lives on the room's server, which may not be the configured one in a fleet.
        if (through.CurrentServerHost.Length > 0)
        {
            (m_Host, m_Port) = (through.CurrentServerHost, through.CurrentServerPort);
        }
        // On failure the state has not left Disconnected, so the caller learns of it from the
        // false result and the debug message, without OnDisconnected.
        if (!through.RequestChatTicket((ticket, why) => OnTicket(attempt, appId, appVersion, userId, ticket, why)))
        {
            m_AwaitingTicket = false;
            m_Listener.DebugReturn(DebugLevel.Error, "Chat needs a connection to the room server to connect through.");
            return false;
        }
        SetState(ChatState.Connecting);
        return true;
    }

    /// <summary>Connects with a ticket the room server gave for <paramref name="userId"/>; it is good once.</summary>
    public bool Connect(string appId, string appVersion, string userId, ChatTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        return Begin(appId, appVersion, userId) && Open(appId, appVersion, userId, ticket.Token);
    }

    /// <summary>
    /// Checks and records what both Connect forms share, without changing State. It refuses unless
    /// the client is Disconnected and not disposed, so a second Connect during an attempt returns
    /// false and leaves that attempt alone. A null version counts as empty.
    /// </summary>
    private bool Begin(string appId, string appVersion, string userId)
    {
        if (State != ChatState.Disconnected || m_Disposed)
        {
            return false;
        }
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(userId) || appId.Length > Limits.MaxChatAppIdLength
            || userId.Length > Limits.MaxNickLength || (appVersion ?? string.Empty).Length > Limits.MaxGameVersionLength)
        {
            m_Listener.DebugReturn(DebugLevel.Error, "Chat needs an application id and a user id of sensible length.");
            return false;
        }
        m_Attempt++;
        (m_Host, m_Port) = (m_Settings.ServerHost, m_Settings.ServerPort);
        AppId = appId;
        UserId = userId;
        // Cleared for each accepted attempt, so a reason read later belongs to the latest one.
        RefusalReason = string.Empty;
        return true;
    }

    private void OnTicket(int attempt, string appId, string appVersion, string userId, ChatTicket? ticket, string why)
    {
        // The answer may come after Disconnect, Dispose or a newer Connect, and then must not open
        // anything. The number catches the case the other checks would miss: a new attempt that is
        // itself Connecting and awaiting its own ticket.
        if (attempt != m_Attempt || m_Disposed || State != ChatState.Connecting || !m_AwaitingTicket)
        {
            return;
        }
        m_AwaitingTicket = false;
        if (ticket is null || !Open(appId, appVersion, userId, ticket.Token))
        {
            // Open has already reported its own failure, so only a missing ticket needs a reason
            // here. RefusalReason therefore stays empty when the transport could not start.
            if (ticket is null)
            {
                Refused("the room server gave no chat ticket: " + why);
            }
            SetState(ChatState.Disconnected);
            m_Listener.OnDisconnected();
        }
    }

    /// <summary>
    /// Starts the transport with the hello as its first payload. True means only that the attempt
    /// is under way: the state stays Connecting until Handle reads the Welcome.
    /// </summary>
    private bool Open(string appId, string appVersion, string userId, byte[] ticket)
    {
        // The transport is created on the first attempt and reused by later ones.
        m_Transport ??= (m_Settings.Transport ?? UdpTransportFactory.Instance).Create(new Listener(this));
        m_Crypto?.Dispose();
        // Each attempt gets new key material. Its public key goes out in the hello, and the
        // Welcome completes this same object, so it must exist before the hello is built.
        m_Crypto = new SessionCrypto(isServer: false);
        var hello = HelloMsg.Chat(appId, appVersion ?? string.Empty, userId, ticket, m_Crypto.PublicKey) with
        {
            ClientTime = m_TimeProvider.GetElapsedTime(m_ClockStart).TotalSeconds,
        };
        if (!m_Transport.Connect(m_Host, m_Port, hello.ToArray(), m_Settings))
        {
            m_Listener.DebugReturn(DebugLevel.Error, $"Chat could not reach the server at {m_Host}:{m_Port}.");
            return false;
        }
        SetState(ChatState.Connecting);
        return true;
    }

    /// <summary>
    /// Keeps the reason for RefusalReason and reports it. With ended false the text starts "Chat
    /// refused: ", for an attempt that never got through; with true, "Chat closed by the server: ".
    /// </summary>
    private void Refused(string reason, bool ended = false)
    {
        RefusalReason = reason;
        m_Listener.DebugReturn(DebugLevel.Error, (ended ? "Chat closed by the server: " : "Chat refused: ") + reason);
    }

    /// <summary>What a close code from the server means for a chat connection; null for an ordinary end.</summary>
    private static string? ReasonFor(int closeCode) => (CloseCode)closeCode switch
    {
        _ when closeCode < 0 => null,
        CloseCode.ChatTicketRefused => "the chat ticket is not one the server gave, was used already or has expired",
        CloseCode.ChatUserMismatch => "the chat ticket was given to another user",
        CloseCode.ChatOwnerGone => "the room connection it was opened through has closed",
        CloseCode.BadHandshake => "the server did not accept the chat handshake",
        CloseCode.OtherProtocol => "the server speaks another protocol version",
        CloseCode.ServerFull or CloseCode.TooManyFromAddress => "the server takes no more connections",
        CloseCode.ProtocolViolation or CloseCode.Flooding => "the server cut the connection for what it sent",
        _ => null,
    };

    public void Disconnect()
    {
        if (State is ChatState.Disconnected or ChatState.Disconnecting)
        {
            return;
        }
        if (m_AwaitingTicket)
        {
            // Nothing is open yet: the ticket, when it comes, is dropped.
            m_AwaitingTicket = false;
            // Makes the pending ticket's number stale. If attempt 1 is given up, this makes the
            // count 2 and the next Connect makes it 3, so a late ticket carrying 1 is dropped even
            // though the client is Connecting again.
            m_Attempt++;
            SetState(ChatState.Disconnected);
            m_Listener.OnDisconnected();
            return;
        }
        // The change to Disconnected and the OnDisconnected call are left to
        // OnTransportDisconnected.
        SetState(ChatState.Disconnecting);
        m_Transport?.Disconnect();
    }

    /// <summary>Does the client's network work and delivers what arrived. Call once per frame.</summary>
    public void Service()
    {
        // The transport is null before the first Open and after Dispose. It is looked up again for
        // the flush below because a listener may dispose the client during delivery.
        m_Transport?.Poll();
        // Most frames bring nothing: those cost nothing.
        if (m_Inbox.Count > 0)
        {
            DeliverInbox();
        }
        m_Transport?.Flush();
    }

    /// <summary>
    /// Empties the inbox in arrival order, joining neighbouring messages of one channel into a
    /// single OnGetMessages. Messages for channels A, A, B, A give three calls: two for A, one for
    /// B, one for A.
    /// </summary>
    private void DeliverInbox()
    {
        string? batchChannel = null;
        var senders = new List<string>();
        var messages = new List<object>();
        void FlushBatch()
        {
            if (batchChannel is not null && senders.Count > 0)
            {
                // Copies are handed over because the lists are cleared and refilled for the next
                // batch.
                m_Listener.OnGetMessages(batchChannel, senders.ToArray(), messages.ToArray());
            }
            batchChannel = null;
            senders.Clear();
            messages.Clear();
        }
        while (m_Inbox.Count > 0)
        {
            var data = m_Inbox.Dequeue();
            try
            {
                var r = new WireReader(data);
                var type = (MsgType)r.ReadByte();
                if (type == MsgType.ChatMessages)
                {
                    var published = ChatMessagesMsg.ReadBody(ref r);
                    if (published.Channel != batchChannel)
                    {
                        FlushBatch();
                        batchChannel = published.Channel;
                    }
                    senders.Add(published.Sender);
                    messages.Add(published.Message);
                    continue;
                }
                // Gathered messages go out before any other event, so a listener sees, for
                // example, a channel's last messages before its unsubscription.
                FlushBatch();
                Handle(type, ref r);
            }
            catch (WireFormatException e)
            {
                m_Listener.DebugReturn(DebugLevel.Error, "Bad chat message: " + e.Message);
            }
        }
        FlushBatch();
    }

    private void Handle(MsgType type, ref WireReader r)
    {
        // Types without a case here are ignored.
        switch (type)
        {
            case MsgType.Welcome:
                m_Crypto!.Establish(WelcomeMsg.ReadBody(ref r).PublicKey);
                // The state changes first so that CanChat is already true inside OnConnected,
                // where a listener may want to subscribe.
                SetState(ChatState.ConnectedToFrontEnd);
                m_Listener.OnConnected();
                break;
            case MsgType.ChatSubscribed:
            {
                var (channels, refused) = ChatSubscribedMsg.ReadBody(ref r);
                foreach (var c in channels)
                {
                    m_Channels.Add(c);
                }
                // Accepted channels come first, then refused ones: accepted a, b and refused c
                // give a, b, c with true, true, false.
                m_Listener.OnSubscribed([.. channels, .. refused], [.. channels.Select(_ => true), .. refused.Select(_ => false)]);
                break;
            }
            case MsgType.OpFailed:
            {
                var failed = OpFailedMsg.ReadBody(ref r);
                m_Listener.DebugReturn(DebugLevel.Warning, $"The chat refused {failed.Op}: {failed.Message}");
                break;
            }
            case MsgType.ChatUnsubscribed:
            {
                var channels = ChatUnsubscribedMsg.ReadBody(ref r).Channels;
                foreach (var c in channels)
                {
                    m_Channels.Remove(c);
                }
                m_Listener.OnUnsubscribed(channels);
                break;
            }
            case MsgType.ChatPrivateRelay:
            {
                // This user's name comes first in both directions. For alice, a message she sent
                // to bob and one bob sent to her both arrive under "alice:bob", so a conversation
                // keeps one name.
                var (sender, target, message) = ChatPrivateRelayMsg.ReadBody(ref r);
                // Private channels are named by the two users, like "alice:bob".
                m_Listener.OnPrivateMessage(sender, message, sender == UserId ? UserId + ":" + target : target + ":" + sender);
                break;
            }
            case MsgType.ChatUserSubscribed:
            {
                var (channel, user) = ChatUserSubscribedMsg.ReadBody(ref r);
                m_Listener.OnUserSubscribed(channel, user);
                break;
            }
            case MsgType.ChatUserUnsubscribed:
            {
                var (channel, user) = ChatUserUnsubscribedMsg.ReadBody(ref r);
                m_Listener.OnUserUnsubscribed(channel, user);
                break;
            }
        }
    }

    /// <summary>
    /// True means the request was handed to the transport; PublicChannels changes when the server's
    /// answer is delivered.
    /// </summary>
    public bool Subscribe(params string[] channels) => AreChannels(channels) && Send(Message.Write(m_Out, new ChatSubscribeMsg(channels)));

    public bool Unsubscribe(params string[] channels) => AreChannels(channels) && Send(Message.Write(m_Out, new ChatUnsubscribeMsg(channels)));

    /// <summary>
    /// One empty or overlong name refuses the whole request, so no part of it is sent.
    /// </summary>
    private bool AreChannels(string[] channels) =>
        CanChat && channels.Length > 0 && channels.Length <= Limits.MaxChatChannels
        && channels.All(c => !string.IsNullOrEmpty(c) && c.Length <= Limits.MaxChatChannelLength);

    /// <summary>Publishes a message (text or another carried value) to a channel.</summary>
    public bool PublishMessage(string channelName, object message)
    {
        if (!CanChat || string.IsNullOrEmpty(channelName) || channelName.Length > Limits.MaxChatChannelLength || !IsSendable(message))
        {
            return false;
        }
        return Send(Message.Write(m_Out, new ChatPublishMsg(channelName, message)));
    }

    public bool SendPrivateMessage(string target, object message)
    {
        if (!CanChat || string.IsNullOrEmpty(target) || target.Length > Limits.MaxNickLength || !IsSendable(message))
        {
            return false;
        }
        return Send(Message.Write(m_Out, new ChatPrivateMsg(target, message)));
    }

    private static bool IsSendable(object? message) => ChatText.IsSendable(message);

    private bool Send(WireWriter w)
    {
        // State can still say connected when the transport no longer is, so the transport is asked
        // too.
        if (m_Transport is not { IsConnected: true })
        {
            return false;
        }
        m_Transport.Send(w.Span, reliable: true);
        return true;
    }

    /// <summary>
    /// Calls the listener on the spot, so a change made in Connect or Disconnect is heard before
    /// that method returns. Setting the same state again is silent, which lets OnTicket and Open
    /// both pass through Connecting with one notice.
    /// </summary>
    private void SetState(ChatState state)
    {
        if (State == state)
        {
            return;
        }
        State = state;
        m_Listener.OnChatStateChange(state);
    }

    private void OnTransportDisconnected(int closeCode)
    {
        // Must run before the state changes, since State tells a refusal while Connecting from the
        // end of a working connection. Codes without a reason leave RefusalReason as it was.
        if (ReasonFor(closeCode) is { } reason && State != ChatState.Disconnected)
        {
            Refused(reason, ended: State != ChatState.Connecting);
        }
        m_Channels.Clear();
        m_Inbox.Clear();
        // Read before SetState overwrites it. It is true for Connecting and Disconnecting as well,
        // so a failed attempt also ends in OnDisconnected, while a report that comes when already
        // Disconnected stays silent.
        bool wasConnected = State != ChatState.Disconnected;
        SetState(ChatState.Disconnected);
        if (wasConnected)
        {
            m_Listener.OnDisconnected();
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        // Set first, so a repeated call returns at once, a late ticket is dropped and Connect is
        // refused.
        m_Disposed = true;
        m_Transport?.Dispose();
        m_Transport = null;
        m_Crypto?.Dispose();
    }

    private sealed class Listener(ChatClient client) : ITransportListener
    {
        /// <summary>
        /// Only queues the bytes; parsing and listener calls wait for DeliverInbox.
        /// </summary>
        public void OnTransportReceive(byte[] message, bool reliable) => client.m_Inbox.Enqueue(message);

        public void OnTransportDisconnected(DisconnectCause cause, int closeCode) => client.OnTransportDisconnected(closeCode);
    }
}
