/*
 * Binds the libc socket, poll and eventfd calls and mirrors the C structures they take, so that a
 * socket can lay out its batches in native memory and pass the kernel plain pointers. Each
 * datagram has one MMsgHdr, whose header points to its address, its payload vector and, if asked
 * for, a control block; recvmmsg and sendmmsg walk an array of these. Poll watches the socket
 * together with an eventfd, which another thread writes to end the wait. Field order and sizes
 * must match the kernel's, since nothing checks them.
 */
using System.Runtime.InteropServices;

namespace Tangloop.Engine.Net.Sockets;

/// <summary>
/// The libc calls and structure layouts <see cref="UdpBatchSocket"/> uses, for 64-bit Linux (x86-64 and arm64 share
/// these layouts). Everything is passed as pointers into memory the socket owns, so no call marshals or allocates.
/// </summary>
internal static unsafe partial class UdpBatchNative
{
    public const int AF_INET = 2;
    public const int SOCK_DGRAM = 2;
    public const int SOCK_NONBLOCK = 0x800;
    public const int SOCK_CLOEXEC = 0x80000;
    public const int SOL_SOCKET = 1;
    public const int SO_REUSEADDR = 2;
    public const int SO_SNDBUF = 7;
    public const int SO_RCVBUF = 8;
    public const int SO_REUSEPORT = 15;
    public const int IPPROTO_IP = 0;
    /// <summary>
    /// Serves both as the socket option that asks for packet info and as the cmsg_type that marks
    /// it.
    /// </summary>
    public const int IP_PKTINFO = 8;
    public const int IP_MTU_DISCOVER = 10;
    public const int IP_PMTUDISC_DO = 2;
    public const int PRIO_PROCESS = 0;
    public const int MSG_TRUNC = 0x20;
    public const int EFD_NONBLOCK = 0x800;
    public const int EFD_CLOEXEC = 0x80000;
    public const short POLLIN = 0x001;
    public const short POLLOUT = 0x004;
    public const int EINTR = 4;
    public const int EAGAIN = 11;

    /// <summary>The kernel takes at most this many messages per sendmmsg / recvmmsg (UIO_MAXIOV).</summary>
    public const int MAX_MESSAGES_PER_CALL = 1024;

    /// <summary>CMSG_SPACE(sizeof(in_pktinfo)): a 16-byte cmsghdr plus the 12-byte in_pktinfo padded to 8.</summary>
    public const int PKTINFO_SPACE = 32;

    /// <summary>CMSG_LEN(sizeof(in_pktinfo)).</summary>
    public const int PKTINFO_LEN = 28;

    /// <summary>
    /// Port and address lie in network byte order: port 80 (0x0050) reads as 0x5000 on a
    /// little-endian machine.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SockAddrIn
    {
        public ushort family;
        public ushort portNetworkOrder;
        public uint address;
        public ulong zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec
    {
        public void* iov_base;
        public nuint iov_len;
    }

    /// <summary>
    /// Sequential layout pads after msg_namelen and msg_flags as C does, giving 56 bytes; MMsgHdr
    /// is then 64, the stride of the message array.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MsgHdr
    {
        public void* msg_name;
        /// <summary>
        /// A receive overwrites this with the size used, as it does msg_controllen, so both are set
        /// again before each call.
        /// </summary>
        public uint msg_namelen;
        public IoVec* msg_iov;
        public nuint msg_iovlen;
        public void* msg_control;
        public nuint msg_controllen;
        public int msg_flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MMsgHdr
    {
        public MsgHdr msg_hdr;
        public uint msg_len;
    }

    /// <summary>A cmsghdr followed by its in_pktinfo, as one control block of <see cref="PKTINFO_SPACE"/> bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PacketInfoControl
    {
        /// <summary>
        /// Counts the 16-byte header and 12 data bytes (28), not the trailing padding that
        /// msg_controllen includes (32).
        /// </summary>
        public nuint cmsg_len;
        public int cmsg_level;
        public int cmsg_type;
        public int ipi_ifindex;
        /// <summary>
        /// On a send this picks the local source address; on a receive the datagram's destination
        /// is read from ipi_addr.
        /// </summary>
        public uint ipi_spec_dst;
        public uint ipi_addr;
        public uint padding;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", EntryPoint = "socket", SetLastError = true)]
    public static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "setsockopt", SetLastError = true)]
    public static partial int SetSockOpt(int fd, int level, int name, int* value, uint length);

    [LibraryImport("libc", EntryPoint = "getsockopt", SetLastError = true)]
    public static partial int GetSockOpt(int fd, int level, int name, int* value, uint* length);

    [LibraryImport("libc", EntryPoint = "bind", SetLastError = true)]
    public static partial int Bind(int fd, SockAddrIn* address, uint length);

    [LibraryImport("libc", EntryPoint = "getsockname", SetLastError = true)]
    public static partial int GetSockName(int fd, SockAddrIn* address, uint* length);

    [LibraryImport("libc", EntryPoint = "recvmmsg", SetLastError = true)]
    public static partial int RecvMMsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    /// <summary>
    /// May send fewer than count, and fails only when the first message does: if the fourth of ten
    /// is refused, it returns 3, and the next call, started there, gives the errno.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    public static partial int SendMMsg(int fd, MMsgHdr* messages, uint count, int flags);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "eventfd", SetLastError = true)]
    public static partial int EventFd(uint initial, int flags);

    /// <summary>
    /// On an eventfd this takes 8 bytes and zeroes the counter, so poll stops reporting it
    /// readable.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    public static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    public static partial nint Write(int fd, void* buffer, nuint count);

    /// <summary>
    /// Does not set the last P/Invoke error, so cleanup keeps the errno stored by an earlier call.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "gettid")]
    public static partial int GetTid();

    /// <summary>With <see cref="PRIO_PROCESS"/> and a thread id, Linux sets that one thread's nice value.</summary>
    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    public static partial int SetPriority(int which, uint who, int prio);
}
