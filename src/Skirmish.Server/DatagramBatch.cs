using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Server;

/// <summary>
/// Reads up to <see cref="Capacity"/> waiting datagrams from a UDP socket in one system call (Linux's
/// recvmmsg), without waiting and without allocating: at thousands of players a call per datagram,
/// and the bytes-available check before each, took most of the thread that reads the socket. The
/// buffers are pinned for the batch's life; a datagram stays readable until the next <see cref="Read"/>.
/// </summary>
internal sealed class DatagramBatch
{
    public const int Capacity = 64;
    /// <summary>Room for either socket address the kernel writes (sockaddr_in6 is 28 bytes).</summary>
    private const int AddressBytes = 32;

    private const int MsgDontWait = 0x40;
    private const int MsgTrunc = 0x20;
    private const int EAgain = 11;
    private const int EIntr = 4;
    private const int EConnRefused = 111;

    private readonly int m_DatagramBytes;
    private readonly byte[] m_Data;
    private readonly byte[] m_Addresses;
    private readonly IoVec[] m_Vectors;
    private readonly MMsgHdr[] m_Headers;
    private readonly nint m_HeadersAddress;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public nint Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public nint Name;
        public uint NameLength;
        public nint Vectors;
        public nuint VectorCount;
        public nint Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    /// <summary>Whether this system reads batches; elsewhere the transport reads one datagram at a time.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64);

    /// <param name="datagramBytes">The largest datagram kept; a longer one is dropped, as the transport drops it.</param>
    public DatagramBatch(int datagramBytes)
    {
        m_DatagramBytes = datagramBytes;
        m_Data = GC.AllocateUninitializedArray<byte>(Capacity * datagramBytes, pinned: true);
        m_Addresses = GC.AllocateArray<byte>(Capacity * AddressBytes, pinned: true);
        m_Vectors = GC.AllocateArray<IoVec>(Capacity, pinned: true);
        m_Headers = GC.AllocateArray<MMsgHdr>(Capacity, pinned: true);
        m_HeadersAddress = Marshal.UnsafeAddrOfPinnedArrayElement(m_Headers, 0);
        for (int i = 0; i < Capacity; i++)
        {
            m_Vectors[i].Base = Marshal.UnsafeAddrOfPinnedArrayElement(m_Data, i * datagramBytes);
            m_Vectors[i].Length = (nuint)datagramBytes;
            m_Headers[i].Header.Name = Marshal.UnsafeAddrOfPinnedArrayElement(m_Addresses, i * AddressBytes);
            m_Headers[i].Header.Vectors = Marshal.UnsafeAddrOfPinnedArrayElement(m_Vectors, i);
            m_Headers[i].Header.VectorCount = 1;
        }
    }

    /// <summary>The buffer every datagram of the batch lies in, at <see cref="Offset"/>.</summary>
    public byte[] Data => m_Data;

    public int Offset(int index) => index * m_DatagramBytes;

    public int Length(int index) => (int)m_Headers[index].Length;

    /// <summary>The sender's socket address as the kernel wrote it (sockaddr_in or sockaddr_in6).</summary>
    public ReadOnlySpan<byte> Address(int index) =>
        m_Addresses.AsSpan(index * AddressBytes, (int)Math.Min(m_Headers[index].Header.NameLength, AddressBytes));

    /// <summary>The datagram was longer than the buffer and lost its end.</summary>
    public bool Truncated(int index) => (m_Headers[index].Header.Flags & MsgTrunc) != 0;

    /// <summary>
    /// Reads the datagrams waiting now, at most <see cref="Capacity"/>: their count, 0 when none waits.
    /// A refusal the kernel reports for an earlier send is passed over, as the transport passes it.
    /// </summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The socket failed otherwise.</exception>
    public int Read(Socket socket)
    {
        for (int i = 0; i < Capacity; i++)
        {
            m_Headers[i].Header.NameLength = AddressBytes;
        }
        int fd = (int)socket.Handle;
        while (true)
        {
            int count = recvmmsg(fd, m_HeadersAddress, Capacity, MsgDontWait, 0);
            if (count >= 0)
            {
                return count;
            }
            int error = Marshal.GetLastPInvokeError();
            switch (error)
            {
                case EAgain:
                    return 0;
                case EIntr:
                case EConnRefused:
                    continue;
                default:
                    throw new System.ComponentModel.Win32Exception(error, $"recvmmsg failed with error {error}");
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, nint messages, uint count, int flags, nint timeout);
}
