using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Tangloop.MatchLoad;

/// <summary>
/// One epoll instance (Linux): a load thread waits on the sockets of all its players at once and polls only those
/// that have a datagram, instead of asking every player's socket several times a tick whether anything came.
/// Level-triggered, so a socket with more than one datagram waiting is reported again on the next wait.
/// </summary>
internal sealed partial class Epoll : IDisposable
{
    private const int EPOLL_CTL_ADD = 1;
    private const uint EPOLLIN = 0x001;

    private readonly int fd;
    private readonly Event[] events;

    public Epoll(int capacity)
    {
        fd = Create(0);
        if (fd < 0)
        {
            throw new Win32Exception(Marshal.GetLastPInvokeError(), "epoll_create1");
        }
        events = new Event[capacity];
    }

    /// <summary>Watches a socket for datagrams; <paramref name="token"/> comes back with each readiness.</summary>
    public void Add(IntPtr socket, long token)
    {
        var e = new Event { events = EPOLLIN, data = token };
        if (Control(fd, EPOLL_CTL_ADD, (int)socket, ref e) != 0)
        {
            throw new Win32Exception(Marshal.GetLastPInvokeError(), "epoll_ctl");
        }
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for readable sockets; returns their count, tokens in <see cref="Token"/>.</summary>
    public int Wait(int timeoutMs)
    {
        var n = WaitNative(fd, events, events.Length, timeoutMs);
        return n < 0 ? 0 : n;
    }

    public long Token(int i) => events[i].data;

    public void Dispose() => CloseNative(fd);

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Event
    {
        public uint events;
        public long data;
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int Create(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int Control(int epfd, int op, int fd, ref Event e);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int WaitNative(int epfd, [Out] Event[] events, int maxEvents, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseNative(int fd);
}
