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
    private readonly PollFd[] m_Fds;
    private readonly List<Socket> m_List = new();
    private readonly HashSet<Socket> m_Ready = new();

    public SocketWaiter(Socket[] sockets)
    {
        m_Sockets = sockets;
        m_Fds = sockets.Select(s => new PollFd { Fd = (int)s.Handle, Events = PollIn }).ToArray();
    }

    public void Wait(double seconds)
    {
        if (OperatingSystem.IsLinux())
        {
            var timeout = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            for (int i = 0; i < m_Fds.Length; i++)
            {
                m_Fds[i].Revents = 0;
            }
            if (ppoll(m_Fds, (ulong)m_Fds.Length, ref timeout, IntPtr.Zero) < 0)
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

    private const short PollIn = 1;
    private const int EIntr = 4;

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
