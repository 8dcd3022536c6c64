using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>How a renderer paints its geometry: a main texture tinted by a colour, blended with real alpha.</summary>
public sealed class Material
{
    public Material(Texture? mainTexture = null, string name = "")
    {
        this.mainTexture = mainTexture;
        this.name = name;
    }

    public string name { get; set; }
    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.White;

    /// <summary>Adds light instead of covering (glows, shield shimmer).</summary>
    public bool additive { get; set; }

    public Material Clone() => new(mainTexture, name) { color = color, additive = additive };
}
