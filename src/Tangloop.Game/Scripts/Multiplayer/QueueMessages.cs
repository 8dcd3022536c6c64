namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Kind byte of a message the server sends while the client waits in the queue.</summary>
public enum QueueMessages : byte
{
    noop = 0,
    queueUpdate = 1,
    gameStart = 2,
}
