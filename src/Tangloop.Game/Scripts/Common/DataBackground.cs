using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

public sealed class DataBackground : DataItem
{
    private Texture? backgroundTexture;
    private Func<Texture>? backgroundPainter;

    /// <summary>Laid behind every screen while equipped.</summary>
    public Texture? background
    {
        get => Resolve(ref backgroundTexture, ref backgroundPainter);
        set => (backgroundTexture, backgroundPainter) = (value, null);
    }

    /// <summary>Paints <see cref="background"/> when it is first asked for.</summary>
    public Func<Texture>? paintBackground
    {
        get => backgroundPainter;
        init => (backgroundTexture, backgroundPainter) = (null, value);
    }
}
