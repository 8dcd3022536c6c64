using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>
/// Gives a button the raised look of the interface: a face per state (normal, pressed, disabled) instead of
/// a colour tint, the caption and icon sinking with the face while pressed, and muted content while disabled.
/// </summary>
public sealed class ButtonSkin : Component
{
    public Texture? normal;
    public Texture? pressed;
    public Texture? disabled;

    /// <summary>The caption and icon, moved down while pressed.</summary>
    public RectTransform? content;
    public float pressDepth = 8f;
    public readonly List<Graphic> muted = new();

    private Selectable? selectable;
    private UiImage? face;
    private Vector2 contentRest;
    private int state = -1;

    public override void OnCreated()
    {
        selectable = GetComponent<Selectable>();
        face = GetComponent<UiImage>();
        if (selectable != null)
        {
            // The faces carry the states, so the tint stays neutral.
            selectable.normalColor = Color.White;
            selectable.pressedColor = Color.White;
            selectable.disabledColor = Color.White;
        }
        if (content != null)
        {
            contentRest = content.anchoredPosition;
        }
        Apply();
    }

    public override void LateUpdate() => Apply();

    /// <summary>Shows the face of the current state at once (also used right after a state change in code).</summary>
    public void Apply()
    {
        if (selectable == null || face == null)
        {
            return;
        }
        var now = !selectable.interactable ? 2 : selectable.isPressed ? 1 : 0;
        if (now == state)
        {
            return;
        }
        state = now;
        face.sprite = now switch
        {
            2 => disabled ?? normal,
            1 => pressed ?? normal,
            _ => normal,
        };
        if (content != null)
        {
            content.anchoredPosition = contentRest - new Vector2(0f, now == 1 ? pressDepth : 0f);
        }
        foreach (var g in muted)
        {
            g.color = g.color.WithAlpha(now == 2 ? 0.55f : 1f);
        }
    }
}
