using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>What the recorder shows of one match player: the scoreboard row and, for the others, the copies.</summary>
public sealed class PlayerObjects
{
    public int index;

    /// <summary>The player is out: its round is over, or it fell silent.</summary>
    public bool isGameOver;

    /// <summary>
    /// The server tick at which the player was seen out: the tick of the first relay that carried its game-over state
    /// (or the last tick applied when it fell silent); 0 while it plays. Ranks follow this order.
    /// </summary>
    public uint outTick;

    /// <summary>Paces the strand copy (see <see cref="StrandFollower"/>).</summary>
    public readonly StrandFollower follower = new();

    /// <summary>The newest state applied, whose scroll the follower is heading for; the copy shows the rest of it.</summary>
    public GameState latest;
    public bool hasLatest;

    /// <summary>Real time of the last state applied for this player.</summary>
    public float lastUpdate;

    public ushort score;
    public ScoreboardEntry? scoreEntry;
    public SpaghettiController? spaghetti;
    public TouchVisualizer? touch;
    public readonly List<Meatball> meatballs = new();
}
