using System.Numerics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// The state of one finger as the event system hands it to UI handlers. One instance per finger is reused
/// for the whole press, so handlers must not keep it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    public int fingerId { get; internal set; }

    /// <summary>Screen position in play-area pixels, origin bottom-left.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this press, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The world point under <see cref="pressPosition"/>.</summary>
    public Vector2 pressWorldPosition { get; internal set; }

    /// <summary>The world point under <see cref="position"/>, through the main camera.</summary>
    public Vector2 worldPosition { get; internal set; }

    /// <summary>Wheel movement in notches (positive away from the user) for scroll events.</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>The top-most element under the finger when the event was sent, if any.</summary>
    public RaycastResult? hit { get; internal set; }

    /// <summary>The component that took the press (its down handler), if any.</summary>
    public object? pointerPress { get; internal set; }

    /// <summary>The component being dragged, if any.</summary>
    public IDragHandler? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>Still able to click: no drag of another component took over.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>The pointer's position in a node's own coordinates (for UI nodes: reference units around the pivot).</summary>
    public Vector2 LocalPosition(Node node) => node.InverseTransformPoint(worldPosition);

    /// <summary>Where the finger went down, in a node's own coordinates.</summary>
    public Vector2 LocalPressPosition(Node node) => node.InverseTransformPoint(pressWorldPosition);
}
