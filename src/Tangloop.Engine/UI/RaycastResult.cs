using System.Numerics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// One element under a screen point. <see cref="depth"/> is the element's draw position within its canvas
/// (0 = drawn first, greater = drawn later, so on top); results come ordered from the top-most down.
/// </summary>
public readonly record struct RaycastResult(Graphic graphic, Canvas canvas, int depth, int sortingOrder, Vector2 worldPosition, Vector2 screenPosition)
{
    public Node node => graphic.node;

    public string tag => graphic.node.tag;

    /// <summary>Tree order of the canvas among canvases, for ties of sorting order.</summary>
    internal int canvasRank { get; init; }
}
