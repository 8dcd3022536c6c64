namespace Tangloop.Engine.Net;

/// <summary>Stages a pipeline is built from, in order.</summary>
public enum NetPipelineStage
{
    /// <summary>Splits a payload too long for one datagram and reassembles it.</summary>
    Fragmentation = 1,

    /// <summary>Resends lost datagrams and delivers in send order.</summary>
    ReliableSequenced = 2,
}
