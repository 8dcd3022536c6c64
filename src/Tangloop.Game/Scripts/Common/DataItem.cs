using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// A catalogue entry, set up as scene data. Id 0 is the default item of its kind. Its images may be given
/// as finished textures or as painters (the <c>paint…</c> properties); a painter runs the first time its
/// image is asked for, so start-up paints only the items the first screen shows.
/// </summary>
public class DataItem
{
    public int id;
    public string name = "";
    public int cost;

    private Texture? showcaseTexture;
    private Func<Texture>? showcasePainter;

    /// <summary>The image the shop shows for the item.</summary>
    public Texture? showcase
    {
        get => Resolve(ref showcaseTexture, ref showcasePainter);
        set => (showcaseTexture, showcasePainter) = (value, null);
    }

    /// <summary>Paints <see cref="showcase"/> when it is first asked for.</summary>
    public Func<Texture>? paintShowcase
    {
        get => showcasePainter;
        init => (showcaseTexture, showcasePainter) = (null, value);
    }

    /// <summary>The texture, painted now if only its painter was given.</summary>
    protected static Texture? Resolve(ref Texture? texture, ref Func<Texture>? painter)
    {
        if (texture == null && painter != null)
        {
            texture = painter();
            painter = null;
        }
        return texture;
    }
}
