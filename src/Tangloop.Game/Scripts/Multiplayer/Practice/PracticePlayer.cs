namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// A practice player seated in a match: who it is (its player-data text, as any client sends one), its round and
/// the policy that plays it. The match server steps it once per tick and relays its state like a person's.
/// </summary>
public sealed class PracticePlayer : IDisposable
{
    private readonly PracticeRound round;

    public PracticePlayer(BrPlayer identity, PracticeSkill skill, int seed)
    {
        this.identity = identity;
        this.skill = skill;
        var random = new Random(seed);
        round = new PracticeRound(identity.seed, (ulong)random.NextInt64());
        policy = new PracticePolicy(PracticeSkillProfile.Of(skill), new Random(random.Next()));
        playerData = identity.ToJson();
    }

    public BrPlayer identity { get; }
    public PracticeSkill skill { get; }
    public PracticePolicy policy { get; }
    public PracticeRound practiceRound => round;

    /// <summary>Its player-data text, with the practice mark.</summary>
    public string playerData { get; }

    public bool isGameOver => round.gc.IsGameOver();

    public int score => round.gc.GetScore();

    /// <summary>Round time when the round ended (or now while it runs).</summary>
    public float roundTime => round.gc.GetRoundTime();

    public void Start() => round.Start();

    /// <summary>One tick: the policy picks the finger, the round runs a frame, and the state to send comes out.</summary>
    public GameState Step(float seconds, byte playerIndex)
    {
        // Once the round is over no more frames run: like a client, it sends the short game-over state every tick.
        if (!round.gc.IsGameOver())
        {
            var touching = policy.Decide(round, seconds, out var finger);
            round.Step(seconds, touching, new System.Numerics.Vector2(finger.X, finger.Y));
        }
        var s = round.CaptureState();
        s.messageType = (byte)MatchMessages.gameStateUpdate;
        s.playerIndex = playerIndex;
        return s;
    }

    public void Dispose() => round.Dispose();
}
