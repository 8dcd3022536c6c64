using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

public sealed class DataProfilePicture : DataItem
{
    /// <summary>Shown beside the player's name.</summary>
    public Texture? picture;
}
