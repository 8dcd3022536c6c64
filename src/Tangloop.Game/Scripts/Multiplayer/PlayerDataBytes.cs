using System.Runtime.CompilerServices;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Inline storage of a <see cref="PlayerDataSlot"/>: with its 2-byte count the slot is 512 bytes.</summary>
[InlineArray(PlayerDataSlot.CAPACITY)]
public struct PlayerDataBytes
{
    private byte element0;
}
