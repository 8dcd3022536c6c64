using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Base of the interactive widgets: the <see cref="interactable"/> flag and the colour tint of
/// <see cref="targetGraphic"/> for the normal, pressed and disabled states. The tint multiplies the colour
/// the game gives the graphic: setting <c>targetGraphic.color</c> restyles the widget, and the tint follows.
/// A widget reacts only while it is interactable and its component is enabled on an active node.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool isInteractable = true;
    private Color baseColor;
    private Color applied;
    private bool hasApplied;
    private Graphic? target;
    private bool targetSet;

    /// <summary>The graphic that shows the state; the graphic on the same node unless set (null = no tint).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            target = value;
            targetSet = true;
            hasApplied = false;
        }
    }

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the widget reacts to the pointer; a non-interactable widget shows the disabled tint.</summary>
    public bool interactable
    {
        get => isInteractable;
        set
        {
            isInteractable = value;
            if (!value)
            {
                isPressed = false;
            }
            ApplyTint();
        }
    }

    /// <summary>A finger went down on the widget and has not lifted yet.</summary>
    public bool isPressed { get; private set; }

    public RectTransform? rectTransform => node.GetComponent<RectTransform>();

    public bool IsInteractable() => isInteractable && isActiveAndEnabled;

    public override void OnCreated()
    {
        EventSystem.For(world);
        if (!targetSet)
        {
            target = GetComponent<Graphic>();
        }
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isPressed = true;
            ApplyTint();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        ApplyTint();
    }

    public override void LateUpdate() => ApplyTint();

    /// <summary>Writes the state's tint into the target graphic now.</summary>
    public void ApplyTint()
    {
        var g = target;
        if (g == null)
        {
            return;
        }
        // A colour other than the one we wrote was set by the game: it becomes the colour to tint.
        if (!hasApplied || g.color != applied)
        {
            baseColor = g.color;
        }
        var tint = !isInteractable ? disabledColor : isPressed ? pressedColor : normalColor;
        applied = baseColor * tint;
        hasApplied = true;
        g.color = applied;
    }
}
