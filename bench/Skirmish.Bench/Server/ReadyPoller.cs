using System.Net.Sockets;
using System.Runtime.InteropServices;
using Skirmish.Server;

namespace Skirmish.Bench.Server;

/// <summary>
/// Sleeps until some of many sockets are readable or a timeout passes, and says which, at a cost that
/// follows the sockets that are ready rather than all of them: epoll on Linux (one thread of the
/// bench drives hundreds of clients), <see cref="SocketWaiter"/> elsewhere.
/// </summary>
internal sealed class ReadyPoller : IDisposable
{
    private readonly int m_Epoll = -1;
    private readonly EpollEvent[] m_Events;
    private readonly SocketWaiter? m_Fallback;
    private readonly int m_Count;

    public ReadyPoller(Socket[] sockets)
    {
        m_Count = sockets.Length;
        m_Events = new EpollEvent[Math.Max(1, sockets.Length)];
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            m_Epoll = epoll_create1(EpollCloExec);
            for (int i = 0; i < sockets.Length && m_Epoll >= 0; i++)
            {
                var e = new EpollEvent { Events = EpollIn, Data = (ulong)i };
                if (epoll_ctl(m_Epoll, EpollCtlAdd, (int)sockets[i].Handle, ref e) < 0)
                {
                    _ = close(m_Epoll);
                    m_Epoll = -1;
                }
            }
        }
        if (m_Epoll < 0)
        {
            m_Fallback = new SocketWaiter(sockets);
        }
    }

    /// <summary>Waits, then adds the indices of the readable sockets to <paramref name="ready"/>.</summary>
    public void Wait(double seconds, List<int> ready)
    {
        if (m_Fallback is not null)
        {
            m_Fallback.Wait(seconds);
            for (int i = 0; i < m_Count; i++)
            {
                if (m_Fallback.IsReadable(i))
                {
                    ready.Add(i);
                }
            }
            return;
        }
        var timeout = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        int n = epoll_pwait2(m_Epoll, m_Events, m_Events.Length, ref timeout, IntPtr.Zero);
        for (int i = 0; i < n; i++)
        {
            ready.Add((int)m_Events[i].Data);
        }
    }

    public void Dispose()
    {
        if (m_Epoll >= 0)
        {
            _ = close(m_Epoll);
        }
    }

    private const int EpollCloExec = 0x80000;
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 1;

    // Packed on x86-64, as the kernel lays it out there.
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epoll, int op, int fd, ref EpollEvent e);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_pwait2(int epoll, [Out] EpollEvent[] events, int count, ref TimeSpec timeout, IntPtr signalMask);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
