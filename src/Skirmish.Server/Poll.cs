using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>The one Linux wait both the socket waiter and the worker wake-up use: ppoll on file descriptors.</summary>
internal static class Poll
{
    public const short In = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct Fd
    {
        public int Handle;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Waits up to <paramref name="seconds"/> for one of <paramref name="fds"/> to be readable; ppoll's result.</summary>
    public static int Wait(Fd[] fds, int count, double seconds)
    {
        var timeout = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        return ppoll(fds, (ulong)count, ref timeout, IntPtr.Zero);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int ppoll([In, Out] Fd[] fds, ulong count, ref TimeSpec timeout, IntPtr signalMask);
}
