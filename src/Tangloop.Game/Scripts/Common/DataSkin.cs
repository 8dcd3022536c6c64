using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

/// <summary>A strand skin. Both images are noodle strips drawn along their width, stretched along the strand's pieces.</summary>
public sealed class DataSkin : DataItem
{
    private Texture? startTexture;
    private Func<Texture>? startPainter;
    private Texture? middleTexture;
    private Func<Texture>? middlePainter;

    /// <summary>The strand's first piece, with a rounded end on its left.</summary>
    public Texture? start
    {
        get => Resolve(ref startTexture, ref startPainter);
        set => (startTexture, startPainter) = (value, null);
    }

    /// <summary>Paints <see cref="start"/> when it is first asked for.</summary>
    public Func<Texture>? paintStart
    {
        get => startPainter;
        init => (startTexture, startPainter) = (null, value);
    }

    /// <summary>Every following piece.</summary>
    public Texture? middle
    {
        get => Resolve(ref middleTexture, ref middlePainter);
        set => (middleTexture, middlePainter) = (value, null);
    }

    /// <summary>Paints <see cref="middle"/> when it is first asked for.</summary>
    public Func<Texture>? paintMiddle
    {
        get => middlePainter;
        init => (middleTexture, middlePainter) = (null, value);
    }
}
