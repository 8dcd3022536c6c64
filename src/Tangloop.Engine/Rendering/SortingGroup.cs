using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Rendering;

/// <summary>Makes every renderer below its node sort as one unit at <see cref="sortingOrder"/>.</summary>
public sealed class SortingGroup : Component
{
    public int sortingOrder;
}
