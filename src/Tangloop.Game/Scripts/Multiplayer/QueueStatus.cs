namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>The client's view of the server's matchmaking queue.</summary>
public struct QueueStatus
{
    /// <summary>Connections in the server's queue (the low 8 bits the server sends).</summary>
    public int waiting;

    /// <summary>Players that fill a match.</summary>
    public int needed;

    /// <summary>Seconds left on the server's queue timer.</summary>
    public float timer;

    public QueueStatus(int waiting, int needed, float timer)
    {
        this.waiting = waiting;
        this.needed = needed;
        this.timer = timer;
    }
}
