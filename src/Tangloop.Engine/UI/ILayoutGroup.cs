using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.UI;

/// <summary>
/// A component that places its node's children. The canvas layout calls it after the node's own rectangle
/// is known and before the children are laid out, every frame.
/// </summary>
public interface ILayoutGroup
{
    /// <param name="rect">The node's rectangle in its own coordinates.</param>
    void ArrangeChildren(Rect rect);
}
