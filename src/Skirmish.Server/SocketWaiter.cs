using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>
/// Sleeps until one of some sockets is readable or a timeout passes. On Linux it uses ppoll, which
/// takes a timeout finer than a millisecond and allocates nothing; elsewhere Socket.Select.
/// </summary>
public sealed class SocketWaiter
{
    private readonly Socket[] m_Sockets;
    private readonly Poll.Fd[] m_Fds;
    private readonly List<Socket> m_List = new();
    private readonly HashSet<Socket> m_Ready = new();

    public SocketWaiter(Socket[] sockets)
    {
        m_Sockets = sockets;
        m_Fds = sockets.Select(s => new Poll.Fd { Handle = (int)s.Handle, Events = Poll.In }).ToArray();
    }

    public void Wait(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            for (int i = 0; i < m_Fds.Length; i++)
            {
                m_Fds[i].Revents = 0;
            }
            if (Poll.Wait(m_Fds, m_Fds.Length, seconds) < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // A signal cut the wait short: the caller's loop simply waits again.
                if (error == EIntr)
                {
                    return;
                }
                throw new System.ComponentModel.Win32Exception(error, $"ppoll failed with error {error}");
            }
            return;
        }
        m_List.Clear();
        m_List.AddRange(m_Sockets);
        Socket.Select(m_List, null, null, (int)(seconds * 1e6));
        m_Ready.Clear();
        m_Ready.UnionWith(m_List);
    }

    public bool IsReadable(int index) => OperatingSystem.IsLinux() ? m_Fds[index].Revents != 0 : m_Ready.Contains(m_Sockets[index]);

    private const int EIntr = 4;



}
