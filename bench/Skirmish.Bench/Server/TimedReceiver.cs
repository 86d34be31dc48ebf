using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Bench.Server;

/// <summary>
/// Reads the datagrams waiting on a UDP socket in one call (Linux recvmmsg) together with the moment
/// each one reached the socket: the kernel's receive time (SO_TIMESTAMPNS), taken as the datagram
/// entered the machine's receive path, before it waited in the socket for its reader. One reader serves
/// one thread, which reads one socket at a time; <see cref="Create"/> gives null where the system has
/// no such call, and the caller reads through the transport instead.
/// </summary>
internal sealed unsafe class TimedReceiver : IDisposable
{
    /// <summary>Datagrams one <see cref="Read"/> takes at most; a full batch means more may be waiting.</summary>
    public const int Batch = 16;

    // Above the transport's largest datagram: it drops longer ones unread, and so does this.
    private const int BufferBytes = 2048;
    private const int NameBytes = 28; // sockaddr_in6, the largest address a socket of either family gives
    private const int ControlBytes = 64; // room for one timespec message and then some

    private readonly MMsgHdr* m_Headers;
    private readonly IoVec* m_Vectors;
    private readonly byte* m_Buffers;
    private readonly byte* m_Names;
    private readonly byte* m_Controls;
    private readonly double[] m_ArrivedAt = new double[Batch];
    private bool m_Disposed;

    private TimedReceiver()
    {
        m_Headers = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MMsgHdr)));
        m_Vectors = (IoVec*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(IoVec)));
        m_Buffers = (byte*)NativeMemory.AllocZeroed(Batch * BufferBytes);
        m_Names = (byte*)NativeMemory.AllocZeroed(Batch * NameBytes);
        m_Controls = (byte*)NativeMemory.AllocZeroed(Batch * ControlBytes);
        for (int i = 0; i < Batch; i++)
        {
            m_Vectors[i] = new IoVec { Base = m_Buffers + i * BufferBytes, Length = BufferBytes };
            m_Headers[i].Header = new MsgHdr { Name = m_Names + i * NameBytes, Vectors = m_Vectors + i, VectorCount = 1, Control = m_Controls + i * ControlBytes };
        }
    }

    /// <summary>
    /// A reader for these sockets, with the kernel's receive times switched on for each; null where
    /// that cannot be done (another system, or the kernel refused), so the caller keeps to the transport.
    /// </summary>
    public static TimedReceiver? Create(IEnumerable<Socket> sockets)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return null;
        }
        int on = 1;
        foreach (var socket in sockets)
        {
            if (setsockopt((int)socket.Handle, SolSocket, SoTimestampNs, &on, sizeof(int)) != 0)
            {
                return null;
            }
        }
        return new TimedReceiver();
    }

    /// <summary>
    /// Takes up to <see cref="Batch"/> waiting datagrams off the socket without waiting, and converts each
    /// one's kernel receive time to <paramref name="clock"/>'s seconds; gives how many it took (none when
    /// none waited). A datagram cut short for want of room reads as empty, for the caller to skip as the
    /// transport skips those.
    /// </summary>
    public int Read(Socket socket, Stopwatch clock)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        // The kernel writes back how much of the address and control room each message used.
        for (int i = 0; i < Batch; i++)
        {
            m_Headers[i].Header.NameLength = NameBytes;
            m_Headers[i].Header.ControlLength = ControlBytes;
        }
        int n = recvmmsg((int)socket.Handle, m_Headers, Batch, MsgDontWait, null);
        // Both clocks at once: the kernel's times are of the wall clock, the bench's of a steady one,
        // so each arrival is placed by how long before this moment it came.
        long wallNow = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
        double benchNow = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < n; i++)
        {
            m_ArrivedAt[i] = KernelTime(m_Headers[i].Header) is long wallTicks
                ? ArrivalOnBenchClock(benchNow, wallNow, wallTicks)
                : double.NaN;
        }
        return n < 0 ? 0 : n;
    }

    /// <summary>
    /// A moment of the wall clock (100 ns ticks since 1970) on the bench clock, given both clocks read at
    /// one moment. Only the difference of wall-clock times is used, so its setting does not matter; a
    /// step of it between the arrival and the read would show as one odd sample.
    /// </summary>
    internal static double ArrivalOnBenchClock(double benchNow, long wallNowTicks, long wallThenTicks) =>
        benchNow - (wallNowTicks - wallThenTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>The bytes of datagram <paramref name="i"/> of the last read; empty when it was cut short.</summary>
    public ReadOnlySpan<byte> Data(int i) =>
        (m_Headers[i].Header.Flags & MsgTrunc) != 0 ? default : new ReadOnlySpan<byte>(m_Buffers + i * BufferBytes, (int)m_Headers[i].Length);

    /// <summary>When datagram <paramref name="i"/> reached the socket, in the bench clock's seconds; NaN when the kernel gave no time.</summary>
    public double ArrivedAt(int i) => m_ArrivedAt[i];

    /// <summary>Whether datagram <paramref name="i"/> came from this IPv4 address (network byte order, as in the socket address) and port.</summary>
    public bool CameFrom(int i, ReadOnlySpan<byte> address, int port)
    {
        byte* name = m_Names + i * NameBytes;
        return m_Headers[i].Header.NameLength >= 8 && name[0] == AfInet && name[1] == 0
            && ((name[2] << 8) | name[3]) == port && new ReadOnlySpan<byte>(name + 4, 4).SequenceEqual(address);
    }

    /// <summary>The sender of datagram <paramref name="i"/>, for the rare one from elsewhere than the client's server.</summary>
    public System.Net.IPEndPoint Source(int i)
    {
        byte* name = m_Names + i * NameBytes;
        return new System.Net.IPEndPoint(new System.Net.IPAddress(new ReadOnlySpan<byte>(name + 4, 4)), (name[2] << 8) | name[3]);
    }

    /// <summary>The kernel's receive time in a message's control data (100 ns ticks since 1970), if it is there.</summary>
    internal static long? KernelTime(ReadOnlySpan<byte> control)
    {
        int at = 0;
        while (at + sizeof(CMsgHdr) <= control.Length)
        {
            var header = MemoryMarshal.Read<CMsgHdr>(control[at..]);
            if (header.Length < (ulong)sizeof(CMsgHdr) || (ulong)at + header.Length > (ulong)control.Length)
            {
                return null;
            }
            if (header.Level == SolSocket && header.Type == SoTimestampNs && header.Length >= (ulong)(sizeof(CMsgHdr) + 16))
            {
                long seconds = MemoryMarshal.Read<long>(control[(at + sizeof(CMsgHdr))..]);
                long nanoseconds = MemoryMarshal.Read<long>(control[(at + sizeof(CMsgHdr) + 8)..]);
                return seconds * TimeSpan.TicksPerSecond + nanoseconds / 100;
            }
            // The next header starts on a multiple of the word size.
            at += (int)((header.Length + 7) & ~7UL);
        }
        return null;
    }

    private static long? KernelTime(in MsgHdr header) =>
        KernelTime(new ReadOnlySpan<byte>(header.Control, (int)Math.Min(header.ControlLength, ControlBytes)));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        NativeMemory.Free(m_Headers);
        NativeMemory.Free(m_Vectors);
        NativeMemory.Free(m_Buffers);
        NativeMemory.Free(m_Names);
        NativeMemory.Free(m_Controls);
    }

    private const int SolSocket = 1;
    private const int SoTimestampNs = 35; // SO_TIMESTAMPNS, and SCM_TIMESTAMPNS for its message, on x86-64
    private const int MsgDontWait = 0x40;
    private const int MsgTrunc = 0x20;
    private const byte AfInet = 2;

    // The x86-64 layouts of the kernel's structures.
    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Vectors;
        public nuint VectorCount;
        public byte* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct CMsgHdr
    {
        public ulong Length;
        public int Level;
        public int Type;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int socket, MMsgHdr* messages, uint count, int flags, void* timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int socket, int level, int name, void* value, uint length);
}
