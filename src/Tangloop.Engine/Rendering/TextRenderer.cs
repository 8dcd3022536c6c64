using Tangloop.Engine.Mathematics;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>Text in the world, centred on its node; <see cref="size"/> is the line height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    public float size = 0.5f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Widest the text may draw, in the node's units; a longer text is one line ending in an ellipsis. 0 = no limit.</summary>
    public float maxWidth;
}
