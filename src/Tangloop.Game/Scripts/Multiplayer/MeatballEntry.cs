using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One meatball slot of a received state.</summary>
public struct MeatballEntry
{
    public MeatballType type;
    public byte id;
    public float x;
    public float y;

    public MeatballEntry(MeatballType type, byte id, float x, float y)
    {
        this.type = type;
        this.id = id;
        this.x = x;
        this.y = y;
    }

    /// <summary>Bit 0 clear: an empty slot or a smashed kind.</summary>
    public readonly bool IsSmashed => ((byte)type & 1) == 0;
}
