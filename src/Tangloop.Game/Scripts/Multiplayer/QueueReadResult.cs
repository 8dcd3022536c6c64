namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>What the client's queue-phase reader did with one payload.</summary>
public enum QueueReadResult
{
    /// <summary>Read (a noop, a queue update or a game start).</summary>
    Handled = 0,

    /// <summary>Not a queue message: it came on the unreliable channel (a tick relay of a match that started first) or was malformed.</summary>
    Ignored = 1,

    /// <summary>Unknown kind: the caller stops handling events for this frame.</summary>
    UnknownKind = 2,
}
