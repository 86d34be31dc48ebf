using System.Collections.Concurrent;
using Skirmish.Protocol;

namespace Skirmish.Server;

/// <summary>One room as the operator sees it.</summary>
public sealed record RoomSummary(string Name, string Version, int MaxPlayers, bool IsOpen, bool IsVisible, IReadOnlyList<PlayerSummary> Players);

/// <summary>One connection in a room: <see cref="Connection"/> is what <see cref="RoomServer.Kick"/> takes.</summary>
public sealed record PlayerSummary(int Connection, int Actor, string Nick, bool IsMaster);

// What the operator's console asks of a running server. The rooms belong to the server thread, so a
// request waits for the thread to run it between datagrams; a server with no thread (driven by its
// caller, all on one thread) runs it at once.
public sealed partial class RoomServer
{
    private readonly ConcurrentQueue<Action> m_OperatorRequests = new();

    /// <summary>Every room, its members and who is master, in name order.</summary>
    public IReadOnlyList<RoomSummary> ListRooms() => OnServerThread(() => m_Rooms.Values
        .OrderBy(r => r.Name, StringComparer.Ordinal)
        .Select(r => new RoomSummary(r.Name, r.Version, r.MaxPlayers, r.IsOpen, r.IsVisible,
            r.Members.Values.Select(m => new PlayerSummary(m.Peer.Id, m.Actor, m.Nick, m.Actor == r.MasterActor)).ToList()))
        .ToList());

    /// <summary>Disconnects a connection as kicked; false when no such connection is open.</summary>
    public bool Kick(int connection) => OnServerThread(() =>
    {
        var sp = m_Peers.FirstOrDefault(p => p.Id == connection && !p.Closing);
        if (sp is null)
        {
            return false;
        }
        m_Log.Kicked("the operator", sp.Nick, sp.Room?.Name ?? string.Empty);
        Close(sp, CloseCode.Kicked);
        return true;
    });

    private T OnServerThread<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Gate)
        {
            if (m_Thread is null)
            {
                return work();
            }
            if (m_Stopping)
            {
                throw new InvalidOperationException("the server is stopping");
            }
            // Queued under the gate, so Stop either sees it to run or refuses it above.
            m_OperatorRequests.Enqueue(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        }
        return done.Task.GetAwaiter().GetResult();
    }

    private void RunOperatorRequests()
    {
        while (m_OperatorRequests.TryDequeue(out var request))
        {
            request();
        }
    }
}
