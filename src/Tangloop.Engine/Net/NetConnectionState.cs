/*
 * Names the stages of a connection, with Disconnected as the default value.
 */
namespace Tangloop.Engine.Net;

public enum NetConnectionState
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
}
