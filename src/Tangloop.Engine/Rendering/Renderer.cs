using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Draw order: the sorting group's order when the renderer is under
/// a <see cref="SortingGroup"/> (the whole group sorts as one), else its own <see cref="sortingOrder"/>; ties
/// keep tree order. Hiding a renderer is <see cref="Component.enabled"/> = false.
/// </summary>
public abstract class Renderer : Component
{
    public int sortingOrder;
}
