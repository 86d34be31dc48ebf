using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>
/// Sleeps until one of some sockets is readable or a timeout passes. On Linux it uses ppoll, which
/// takes a timeout finer than a millisecond and allocates nothing; elsewhere Socket.Select.
/// </summary>
public sealed class SocketWaiter
{
    private readonly Socket[] m_sockets;
    private readonly PollFd[] m_fds;
    private readonly List<Socket> m_list = new();
    private readonly HashSet<Socket> m_ready = new();

    public SocketWaiter(Socket[] sockets)
    {
        m_sockets = sockets;
        m_fds = sockets.Select(s => new PollFd { Fd = (int)s.Handle, Events = PollIn }).ToArray();
    }

    public void Wait(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            var timeout = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            for (int i = 0; i < m_fds.Length; i++)
            {
                m_fds[i].Revents = 0;
            }
            ppoll(m_fds, (ulong)m_fds.Length, ref timeout, IntPtr.Zero);
            return;
        }
        m_list.Clear();
        m_list.AddRange(m_sockets);
        Socket.Select(m_list, null, null, (int)(seconds * 1e6));
        m_ready.Clear();
        m_ready.UnionWith(m_list);
    }

    public bool IsReadable(int index) => OperatingSystem.IsLinux() ? m_fds[index].Revents != 0 : m_ready.Contains(m_sockets[index]);

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int ppoll([In, Out] PollFd[] fds, ulong count, ref TimeSpec timeout, IntPtr signalMask);
}
