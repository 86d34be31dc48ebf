using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>
/// Lets one thread sleep until another wakes it or a timeout passes, with a timeout finer than a
/// millisecond: an eventfd waited on with ppoll on Linux, a semaphore elsewhere.
/// </summary>
internal sealed class Wakeup : IDisposable
{
    private readonly int m_Fd = -1;
    private readonly SemaphoreSlim? m_Fallback;
    private readonly Poll.Fd[] m_Fds = new Poll.Fd[1];

    public Wakeup()
    {
        if (OperatingSystem.IsLinux())
        {
            m_Fd = eventfd(0, EfdNonBlock | EfdCloExec);
        }
        if (m_Fd < 0)
        {
            m_Fallback = new SemaphoreSlim(0, 1);
        }
        m_Fds[0] = new Poll.Fd { Handle = m_Fd, Events = Poll.In };
    }

    /// <summary>The eventfd, for a thread that waits on it beside other descriptors; -1 where there is none.</summary>
    public int Handle => m_Fd;

    public void Set()
    {
        if (m_Fallback is not null)
        {
            try
            {
                m_Fallback.Release();
            }
            catch (SemaphoreFullException)
            {
                // Already set: one wake is as good as two.
            }
            return;
        }
        ulong one = 1;
        _ = write(m_Fd, ref one, 8);
    }

    /// <summary>Sleeps until <see cref="Set"/> or the timeout, and clears the wake.</summary>
    public void Wait(double seconds)
    {
        if (m_Fallback is not null)
        {
            m_Fallback.Wait(TimeSpan.FromSeconds(Math.Max(0.001, seconds)));
            return;
        }
        m_Fds[0].Revents = 0;
        // A signal that cuts the wait short only makes the caller look at its work again.
        if (Poll.Wait(m_Fds, 1, seconds) > 0)
        {
            _ = read(m_Fd, out _, 8);
        }
    }

    public void Dispose()
    {
        if (m_Fd >= 0)
        {
            _ = close(m_Fd);
        }
        m_Fallback?.Dispose();
    }

    private const int EfdNonBlock = 0x800;
    private const int EfdCloExec = 0x80000;



    [DllImport("libc", SetLastError = true)]
    private static extern int eventfd(uint initial, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref ulong value, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, out ulong value, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

}
