using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>A drawable UI element filling its node's <see cref="RectTransform"/>; hides with <see cref="Component.enabled"/>.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether the pointer query sees this element (and it can block touches beneath it).</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => node.GetComponent<RectTransform>();
}
