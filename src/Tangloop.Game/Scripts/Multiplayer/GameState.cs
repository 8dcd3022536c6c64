namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// One player's state at one server tick, as carried by the player-state message. In a state whose
/// <see cref="isGameOver"/> is set only <see cref="playerIndex"/>, <see cref="isGameOver"/> and <see cref="score"/> carry values.
/// </summary>
public struct GameState
{
    /// <summary>Size of the player-state message of a running round.</summary>
    public const int FULL_SIZE = 68;

    /// <summary>Size of the player-state message once the round is over.</summary>
    public const int GAME_OVER_SIZE = 5;

    /// <summary>The server's match tick of the relay that carried this state; 0 before it went through the server.</summary>
    public uint tick;
    public byte messageType;
    public byte playerIndex;
    public bool isGameOver;
    public ushort score;
    public float totalScrolled;
    public bool isShieldVisible;
    public ushort lastBrokenSegment;
    public bool isSpinningClockwise;
    public float entrancePosX;
    public float entrancePosY;
    public float exitPosX;
    public float exitPosY;
    public bool isTouching;
    public float touchPosX;
    public float touchPosY;
    public byte meatball1Type;
    public byte meatball1Id;
    public float meatball1PosX;
    public float meatball1PosY;
    public byte meatball2Type;
    public byte meatball2Id;
    public float meatball2PosX;
    public float meatball2PosY;
    public byte meatball3Type;
    public byte meatball3Id;
    public float meatball3PosX;
    public float meatball3PosY;

    /// <summary>Stores a signed last-broken-segment number as its magnitude (low 16 bits) and its sign (clockwise when above 0).</summary>
    public void SetLastBrokenSegment(int value)
    {
        var magnitude = value < 0 ? (uint)-(long)value : (uint)value;
        lastBrokenSegment = (ushort)magnitude;
        isSpinningClockwise = value > 0;
    }

    /// <summary>The signed last-broken-segment number back from magnitude and sign.</summary>
    public readonly int GetLastBrokenSegment() => isSpinningClockwise ? lastBrokenSegment : -lastBrokenSegment;

    /// <summary>The round score as it travels: its low 16 bits.</summary>
    public void SetScore(int value) => score = (ushort)value;
}
