using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

public sealed class DataProfilePicture : DataItem
{
    private Texture? pictureTexture;
    private Func<Texture>? picturePainter;

    /// <summary>Shown beside the player's name.</summary>
    public Texture? picture
    {
        get => Resolve(ref pictureTexture, ref picturePainter);
        set => (pictureTexture, picturePainter) = (value, null);
    }

    /// <summary>Paints <see cref="picture"/> when it is first asked for.</summary>
    public Func<Texture>? paintPicture
    {
        get => picturePainter;
        init => (pictureTexture, picturePainter) = (null, value);
    }
}
