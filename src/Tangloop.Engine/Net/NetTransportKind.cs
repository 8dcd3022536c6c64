namespace Tangloop.Engine.Net;

/// <summary>Which transport a listening <see cref="NetDriver"/> serves its port with (clients always use LiteNetLib).</summary>
public enum NetTransportKind
{
    /// <summary>LiteNetLib's own managers: per socket a receive thread and a send thread.</summary>
    LiteNetLib,

    /// <summary>
    /// Our own server end of the same wire protocol: per socket one thread with batched system calls (recvmmsg,
    /// sendmmsg). 64-bit Linux only; elsewhere the driver falls back to <see cref="LiteNetLib"/> (see
    /// <see cref="NetDriver.transport"/>).
    /// </summary>
    Wire,
}
