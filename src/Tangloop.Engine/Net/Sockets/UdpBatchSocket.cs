using System.Buffers.Binary;
using System.ComponentModel;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Tangloop.Engine.Net.Sockets.UdpBatchNative;

namespace Tangloop.Engine.Net.Sockets;

/// <summary>
/// A UDP IPv4 socket that moves datagrams in batches: one recvmmsg takes every datagram waiting (up to
/// <see cref="UdpBatchSocketOptions.batch"/>), one sendmmsg sends every staged one, each to its own address and, where
/// asked, from a local source address of its own (IP_PKTINFO). A thread that serves thousands of peers pays a few
/// system calls per batch instead of one or two per datagram, which is most of what a datagram costs on a virtual
/// machine.
/// <para>
/// Threads: the socket has one owner thread, which alone calls <see cref="Receive"/>, reads the received datagrams,
/// stages and flushes sends. Any thread may call <see cref="Wake"/> to have a waiting <see cref="Receive"/> return, for
/// example when it has queued work for the owner. Nothing allocates after <see cref="Bind"/>: every buffer, address
/// and control block lives in native memory the socket holds until it is disposed.
/// </para>
/// <para>
/// Addresses are IPv4 addresses in network byte order as they lie in memory (127.0.0.1 is 0x0100007F on a
/// little-endian machine; <see cref="AddressOf"/> and <see cref="IPAddressOf"/> convert); ports are in host order.
/// Linux only (<see cref="isSupported"/>).
/// </para>
/// </summary>
public sealed unsafe class UdpBatchSocket : IDisposable
{
    /// <summary>Room for one control message per received datagram (IP_PKTINFO needs <see cref="PKTINFO_SPACE"/>).</summary>
    private const int RECEIVE_CONTROL_BYTES = 64;

    /// <summary>How long a flush waits in all for room in a full send buffer before it drops what is left.</summary>
    private const int FULL_SEND_BUFFER_WAIT_MS = 50;

    private readonly int batch;
    private readonly int sendCapacity;
    private readonly int slotBytes;
    private readonly bool packetInfo;
    private int fd;
    private int eventFd;
    // Wake calls between their read of eventFd and their write to it (see Release).
    private int wakers;
    private int wakePending;

    private byte* memory;
    private readonly byte* receiveData;
    private readonly MMsgHdr* receiveMessages;
    private readonly SockAddrIn* receiveAddresses;
    private readonly byte* receiveControl;
    private readonly byte* sendData;
    private readonly MMsgHdr* sendMessages;
    private readonly IoVec* sendVectors;
    private readonly SockAddrIn* sendAddresses;
    private readonly PacketInfoControl* sendControl;

    /// <summary>Indices into the receive batch of the datagrams handed out (a cut datagram is skipped).</summary>
    private readonly int[] receivedSlots;
    private int handedOut;

    private int staged;
    private bool stageOpen;
    private int stageMaxLength;

    private UdpBatchSocket(int fd, int eventFd, int localPort, UdpBatchSocketOptions options)
    {
        this.fd = fd;
        this.eventFd = eventFd;
        this.localPort = localPort;
        batch = options.batch;
        sendCapacity = options.sendCapacity;
        slotBytes = options.maxDatagram;
        packetInfo = options.packetInfo;
        receivedSlots = new int[batch];

        // One block for everything, laid out by part; each part starts on a 16-byte boundary.
        static nuint Align(nuint n) => (n + 15) & ~(nuint)15;
        var receiveDataBytes = Align((nuint)batch * (nuint)slotBytes);
        var receiveMessageBytes = Align((nuint)batch * (nuint)sizeof(MMsgHdr));
        var receiveVectorBytes = Align((nuint)batch * (nuint)sizeof(IoVec));
        var receiveAddressBytes = Align((nuint)batch * (nuint)sizeof(SockAddrIn));
        var receiveControlBytes = Align((nuint)batch * RECEIVE_CONTROL_BYTES);
        var sendDataBytes = Align((nuint)sendCapacity * (nuint)slotBytes);
        var sendMessageBytes = Align((nuint)sendCapacity * (nuint)sizeof(MMsgHdr));
        var sendVectorBytes = Align((nuint)sendCapacity * (nuint)sizeof(IoVec));
        var sendAddressBytes = Align((nuint)sendCapacity * (nuint)sizeof(SockAddrIn));
        var sendControlBytes = Align((nuint)sendCapacity * (nuint)sizeof(PacketInfoControl));
        var total = receiveDataBytes + receiveMessageBytes + receiveVectorBytes + receiveAddressBytes + receiveControlBytes
            + sendDataBytes + sendMessageBytes + sendVectorBytes + sendAddressBytes + sendControlBytes;
        memory = (byte*)NativeMemory.AlignedAlloc(total, 64);
        NativeMemory.Clear(memory, total);
        var at = memory;
        receiveData = at;
        at += receiveDataBytes;
        receiveMessages = (MMsgHdr*)at;
        at += receiveMessageBytes;
        var receiveVectors = (IoVec*)at;
        at += receiveVectorBytes;
        receiveAddresses = (SockAddrIn*)at;
        at += receiveAddressBytes;
        receiveControl = at;
        at += receiveControlBytes;
        sendData = at;
        at += sendDataBytes;
        sendMessages = (MMsgHdr*)at;
        at += sendMessageBytes;
        sendVectors = (IoVec*)at;
        at += sendVectorBytes;
        sendAddresses = (SockAddrIn*)at;
        at += sendAddressBytes;
        sendControl = (PacketInfoControl*)at;

        for (var i = 0; i < batch; i++)
        {
            receiveVectors[i].iov_base = receiveData + ((nint)i * slotBytes);
            receiveVectors[i].iov_len = (nuint)slotBytes;
            ref var h = ref receiveMessages[i].msg_hdr;
            h.msg_name = receiveAddresses + i;
            h.msg_iov = receiveVectors + i;
            h.msg_iovlen = 1;
            h.msg_control = packetInfo ? receiveControl + ((nint)i * RECEIVE_CONTROL_BYTES) : null;
        }
        for (var i = 0; i < sendCapacity; i++)
        {
            sendVectors[i].iov_base = sendData + ((nint)i * slotBytes);
            sendAddresses[i].family = AF_INET;
            ref var h = ref sendMessages[i].msg_hdr;
            h.msg_name = sendAddresses + i;
            h.msg_namelen = (uint)sizeof(SockAddrIn);
            h.msg_iov = sendVectors + i;
            h.msg_iovlen = 1;
            sendControl[i].cmsg_len = PKTINFO_LEN;
            sendControl[i].cmsg_level = IPPROTO_IP;
            sendControl[i].cmsg_type = IP_PKTINFO;
        }
    }

    ~UdpBatchSocket() => Release();

    /// <summary>Whether this platform has the socket: 64-bit Linux.</summary>
    public static bool isSupported => OperatingSystem.IsLinux() && IntPtr.Size == 8;

    /// <summary>The port the socket is bound to (the one the system chose when bound to port 0).</summary>
    public int localPort { get; }

    /// <summary>How many datagrams the last <see cref="Receive"/> handed out.</summary>
    public int receivedCount => handedOut;

    /// <summary>Whether the last <see cref="Receive"/> returned because of a <see cref="Wake"/> (datagrams may have come too).</summary>
    public bool woken { get; private set; }

    /// <summary>Datagrams staged and not yet flushed.</summary>
    public int stagedCount => staged;

    /// <summary>Arrived datagrams longer than <see cref="UdpBatchSocketOptions.maxDatagram"/>, dropped.</summary>
    public long truncated { get; private set; }

    /// <summary>Staged datagrams a flush dropped because the send buffer stayed full.</summary>
    public long sendsDropped { get; private set; }

    /// <summary>Staged datagrams the system refused (an unroutable address, a source address not of this host, …), and the errno of the last.</summary>
    public long sendErrors { get; private set; }

    public int lastSendError { get; private set; }

    /// <summary>The receive buffer the kernel gave the socket (SO_RCVBUF as read back: the kernel doubles what it grants).</summary>
    public int receiveBufferBytes => ReadIntOption(SO_RCVBUF);

    /// <summary>The send buffer the kernel gave the socket (SO_SNDBUF as read back).</summary>
    public int sendBufferBytes => ReadIntOption(SO_SNDBUF);

    /// <summary>Whether sent datagrams carry the don't-fragment bit (see <see cref="UdpBatchSocketOptions.dontFragment"/>).</summary>
    public bool dontFragment => ReadIntOption(IP_MTU_DISCOVER, IPPROTO_IP) == IP_PMTUDISC_DO;

    /// <summary>
    /// Opens a non-blocking UDP socket bound to <paramref name="local"/> (IPv4). A bind that fails throws a
    /// <see cref="Win32Exception"/> whose <see cref="Win32Exception.NativeErrorCode"/> is the errno (98: the port is
    /// held; 99: the address is not of this host; 13: a privileged port).
    /// </summary>
    public static UdpBatchSocket Bind(IPEndPoint local, UdpBatchSocketOptions options)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(options);
        if (!isSupported)
        {
            throw new PlatformNotSupportedException("UdpBatchSocket needs 64-bit Linux");
        }
        if (local.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException("UdpBatchSocket binds IPv4 addresses only", nameof(local));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(options.batch, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.batch, MAX_MESSAGES_PER_CALL, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.sendCapacity, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.maxDatagram, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.maxDatagram, 65507, nameof(options));

        var fd = Socket(AF_INET, SOCK_DGRAM | SOCK_NONBLOCK | SOCK_CLOEXEC, 0);
        if (fd < 0)
        {
            throw Failure("open a UDP socket");
        }
        var eventFd = -1;
        try
        {
            if (options.reusePort)
            {
                SetIntOption(fd, SOL_SOCKET, SO_REUSEADDR, 1, "set SO_REUSEADDR");
                SetIntOption(fd, SOL_SOCKET, SO_REUSEPORT, 1, "set SO_REUSEPORT");
            }
            if (options.receiveBufferBytes > 0)
            {
                SetIntOption(fd, SOL_SOCKET, SO_RCVBUF, options.receiveBufferBytes, "set SO_RCVBUF");
            }
            if (options.sendBufferBytes > 0)
            {
                SetIntOption(fd, SOL_SOCKET, SO_SNDBUF, options.sendBufferBytes, "set SO_SNDBUF");
            }
            if (options.packetInfo)
            {
                SetIntOption(fd, IPPROTO_IP, IP_PKTINFO, 1, "set IP_PKTINFO");
            }
            if (options.dontFragment)
            {
                SetIntOption(fd, IPPROTO_IP, IP_MTU_DISCOVER, IP_PMTUDISC_DO, "set IP_MTU_DISCOVER");
            }
            var address = new SockAddrIn { family = AF_INET, portNetworkOrder = ToNetworkOrder((ushort)local.Port), address = AddressOf(local.Address) };
            if (UdpBatchNative.Bind(fd, &address, (uint)sizeof(SockAddrIn)) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw Failure(errno, $"bind a UDP socket to {local}");
            }
            var bound = default(SockAddrIn);
            var length = (uint)sizeof(SockAddrIn);
            if (GetSockName(fd, &bound, &length) != 0)
            {
                throw Failure("read the socket's bound address");
            }
            eventFd = EventFd(0, EFD_NONBLOCK | EFD_CLOEXEC);
            if (eventFd < 0)
            {
                throw Failure("open the socket's wake-up eventfd");
            }
            return new UdpBatchSocket(fd, eventFd, ToNetworkOrder(bound.portNetworkOrder), options);
        }
        catch
        {
            Close(fd);
            if (eventFd >= 0)
            {
                Close(eventFd);
            }
            throw;
        }
    }

    /// <summary>
    /// Takes the datagrams that have arrived, waiting up to <paramref name="timeoutMs"/> (−1: no limit, 0: no wait) for
    /// the first of them or for a <see cref="Wake"/>. Returns how many were taken (read them with
    /// <see cref="Received"/> and its siblings until the next call); 0 after a wake (see <see cref="woken"/>), a
    /// time-out or a signal.
    /// </summary>
    public int Receive(int timeoutMs)
    {
        ThrowIfDisposed();
        woken = false;
        if (Volatile.Read(ref wakePending) != 0)
        {
            ConsumeWake();
        }
        var n = ReceiveBatch();
        if (n > 0 || woken || timeoutMs == 0)
        {
            return n;
        }
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { fd = fd, events = POLLIN };
        fds[1] = new PollFd { fd = eventFd, events = POLLIN };
        if (Poll(fds, 2, timeoutMs) <= 0)
        {
            return 0;
        }
        if ((fds[1].revents & POLLIN) != 0)
        {
            ConsumeWake();
        }
        return (fds[0].revents & POLLIN) != 0 ? ReceiveBatch() : 0;
    }

    /// <summary>The payload of received datagram <paramref name="i"/>, valid until the next <see cref="Receive"/>.</summary>
    public ReadOnlySpan<byte> Received(int i)
    {
        var slot = Slot(i);
        return new ReadOnlySpan<byte>(receiveData + ((nint)slot * slotBytes), (int)receiveMessages[slot].msg_len);
    }

    /// <summary>The source address of received datagram <paramref name="i"/> (network order).</summary>
    public uint ReceivedAddress(int i) => receiveAddresses[Slot(i)].address;

    /// <summary>The source port of received datagram <paramref name="i"/>.</summary>
    public ushort ReceivedPort(int i) => ToNetworkOrder(receiveAddresses[Slot(i)].portNetworkOrder);

    /// <summary>
    /// The address received datagram <paramref name="i"/> was sent to (network order), with
    /// <see cref="UdpBatchSocketOptions.packetInfo"/>; 0 without it.
    /// </summary>
    public uint ReceivedDestination(int i)
    {
        var slot = Slot(i);
        if (!packetInfo)
        {
            return 0;
        }
        ref var h = ref receiveMessages[slot].msg_hdr;
        var control = (byte*)h.msg_control;
        var left = (nint)h.msg_controllen;
        while (left >= 16)
        {
            var c = (PacketInfoControl*)control;
            var length = (nint)c->cmsg_len;
            if (length < 16 || length > left)
            {
                break;
            }
            if (c->cmsg_level == IPPROTO_IP && c->cmsg_type == IP_PKTINFO && length >= PKTINFO_LEN)
            {
                return c->ipi_addr;
            }
            var step = (length + 7) & ~7;
            control += step;
            left -= step;
        }
        return 0;
    }

    /// <summary>
    /// Stages a datagram to <paramref name="address"/>:<paramref name="port"/>, sent from <paramref name="fromAddress"/>
    /// (network order; 0: the address the system picks) and returns room for up to <paramref name="maxLength"/>
    /// bytes of it; write the payload there and call <see cref="CommitSend"/> with its length. When the staging is
    /// full this flushes first.
    /// </summary>
    public Span<byte> StageSend(uint address, ushort port, int maxLength, uint fromAddress = 0)
    {
        ThrowIfDisposed();
        if (stageOpen)
        {
            throw new InvalidOperationException("the previous staged datagram was not committed");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxLength, slotBytes);
        if (staged == sendCapacity)
        {
            FlushSends();
        }
        ref var to = ref sendAddresses[staged];
        to.address = address;
        to.portNetworkOrder = ToNetworkOrder(port);
        ref var h = ref sendMessages[staged].msg_hdr;
        if (fromAddress != 0)
        {
            sendControl[staged].ipi_spec_dst = fromAddress;
            h.msg_control = sendControl + staged;
            h.msg_controllen = PKTINFO_SPACE;
        }
        else
        {
            h.msg_control = null;
            h.msg_controllen = 0;
        }
        stageOpen = true;
        stageMaxLength = maxLength;
        return new Span<byte>(sendData + ((nint)staged * slotBytes), maxLength);
    }

    /// <summary>Completes the datagram of the last <see cref="StageSend"/> with <paramref name="length"/> bytes; 0 drops it.</summary>
    public void CommitSend(int length)
    {
        if (!stageOpen)
        {
            throw new InvalidOperationException("nothing is staged");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, stageMaxLength);
        stageOpen = false;
        if (length == 0)
        {
            return;
        }
        sendVectors[staged].iov_len = (nuint)length;
        staged++;
    }

    /// <summary>
    /// Sends every staged datagram, in as few sendmmsg calls as the kernel takes, and returns how many went out.
    /// A datagram the system refuses is skipped and counted (<see cref="sendErrors"/>); while the send buffer is
    /// full it waits for room, up to 50 ms in all, then drops the rest (<see cref="sendsDropped"/>), as a full
    /// link would. Owner thread only.
    /// </summary>
    public int FlushSends()
    {
        ThrowIfDisposed();
        var sent = 0;
        var at = 0;
        var waited = false;
        while (at < staged)
        {
            var n = SendMMsg(fd, sendMessages + at, (uint)Math.Min(staged - at, MAX_MESSAGES_PER_CALL), 0);
            if (n > 0)
            {
                at += n;
                sent += n;
                continue;
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR)
            {
                continue;
            }
            if (errno == EAGAIN)
            {
                if (!waited)
                {
                    waited = true;
                    var out1 = new PollFd { fd = fd, events = POLLOUT };
                    if (Poll(&out1, 1, FULL_SEND_BUFFER_WAIT_MS) > 0)
                    {
                        continue;
                    }
                }
                sendsDropped += staged - at;
                break;
            }
            // The first datagram of the call was refused: skip it, send the rest.
            sendErrors++;
            lastSendError = errno;
            at++;
        }
        staged = 0;
        return sent;
    }

    /// <summary>Makes a waiting <see cref="Receive"/> return (or the next one, if none waits). Any thread; cheap when a wake is already pending.</summary>
    public void Wake()
    {
        if (Volatile.Read(ref eventFd) < 0 || Interlocked.Exchange(ref wakePending, 1) != 0)
        {
            return;
        }
        // Counted in before the descriptor is read again, so Release cannot close it (and the number be reused by
        // another file) between this read and the write.
        Interlocked.Increment(ref wakers);
        try
        {
            var e = Volatile.Read(ref eventFd);
            if (e >= 0)
            {
                ulong one = 1;
                Write(e, &one, sizeof(ulong));
            }
        }
        finally
        {
            Interlocked.Decrement(ref wakers);
        }
    }

    /// <summary>The IPv4 address in network order as this socket takes it.</summary>
    public static uint AddressOf(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Span<byte> bytes = stackalloc byte[4];
        if (address.AddressFamily != AddressFamily.InterNetwork || !address.TryWriteBytes(bytes, out _))
        {
            throw new ArgumentException("not an IPv4 address", nameof(address));
        }
        return MemoryMarshal.Read<uint>(bytes);
    }

    /// <summary>The <see cref="IPAddress"/> of an address in network order (allocates; for logs and tests).</summary>
    public static IPAddress IPAddressOf(uint address) => new(address);

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var e = Interlocked.Exchange(ref eventFd, -1);
        if (e >= 0)
        {
            // A Wake that read the descriptor before it was taken away is still writing to it.
            var spin = new SpinWait();
            while (Volatile.Read(ref wakers) != 0)
            {
                spin.SpinOnce();
            }
            Close(e);
        }
        if (fd >= 0)
        {
            Close(fd);
            fd = -1;
        }
        if (memory != null)
        {
            NativeMemory.AlignedFree(memory);
            memory = null;
        }
    }

    private int ReceiveBatch()
    {
        while (true)
        {
            for (var i = 0; i < batch; i++)
            {
                // The kernel writes back how much of the address and control room it used.
                ref var h = ref receiveMessages[i].msg_hdr;
                h.msg_namelen = (uint)sizeof(SockAddrIn);
                h.msg_controllen = packetInfo ? (nuint)RECEIVE_CONTROL_BYTES : 0;
                h.msg_flags = 0;
            }
            var n = RecvMMsg(fd, receiveMessages, (uint)batch, 0, null);
            if (n <= 0)
            {
                handedOut = 0;
                return 0;
            }
            var count = 0;
            for (var k = 0; k < n; k++)
            {
                if ((receiveMessages[k].msg_hdr.msg_flags & MSG_TRUNC) != 0)
                {
                    truncated++;
                }
                else
                {
                    receivedSlots[count++] = k;
                }
            }
            handedOut = count;
            if (count > 0 || n < batch)
            {
                return count;
            }
        }
    }

    private void ConsumeWake()
    {
        Interlocked.Exchange(ref wakePending, 0);
        ulong count;
        Read(eventFd, &count, sizeof(ulong));
        woken = true;
    }

    private int Slot(int i)
    {
        if ((uint)i >= (uint)handedOut)
        {
            throw new ArgumentOutOfRangeException(nameof(i));
        }
        return receivedSlots[i];
    }

    private int ReadIntOption(int name, int level = SOL_SOCKET)
    {
        ThrowIfDisposed();
        int value;
        var length = (uint)sizeof(int);
        return GetSockOpt(fd, level, name, &value, &length) == 0 ? value : 0;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(memory == null, this);

    private static void SetIntOption(int fd, int level, int name, int value, string what)
    {
        if (SetSockOpt(fd, level, name, &value, sizeof(int)) != 0)
        {
            throw Failure(what);
        }
    }

    private static ushort ToNetworkOrder(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>The failure of the libc call just made; the errno is read before anything else can overwrite it.</summary>
    private static Win32Exception Failure(string what) => Failure(Marshal.GetLastPInvokeError(), what);

    private static Win32Exception Failure(int errno, string what)
    {
        return new Win32Exception(errno, $"Could not {what}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }
}
