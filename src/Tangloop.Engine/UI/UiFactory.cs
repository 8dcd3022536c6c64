using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Builds ready-to-use UI subtrees out of <see cref="UiImage"/> and <see cref="UiLabel"/> nodes, with plain
/// white textures tinted in neutral colours that the game restyles. Every element is centred in its parent
/// at the given size (reference units); move it with <c>rectTransform.SetAnchor(…).SetPosition(…)</c>.
/// Works inside a template's build function and outside it.
/// </summary>
public static class UiFactory
{
    /// <summary>A plain white texture every default element is drawn with.</summary>
    public static readonly Texture whiteTexture = Texture.Solid(Color.White, "ui-white");

    public static readonly Color panelColor = Color.FromHex(0x2B2F3A);
    public static readonly Color buttonColor = Color.FromHex(0x3D7BD9);
    public static readonly Color textColor = Color.White;
    public static readonly Color trackColor = Color.FromHex(0x555B66);
    public static readonly Color fieldColor = Color.FromHex(0xF2F2F2);
    public static readonly Color fieldTextColor = Color.FromHex(0x202124);
    public static readonly Color placeholderColor = Color.FromHex(0x202124, 0.45f);

    /// <summary>A canvas under the world root, scaled over the camera's view (the main camera unless given).</summary>
    public static Canvas CreateCanvas(World world, Camera? camera = null, string name = "Canvas", int sortingOrder = 100)
    {
        var n = world.CreateNode(name);
        var canvas = n.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        camera ??= world.mainCamera;
        if (camera != null)
        {
            canvas.FitToCamera(camera);
        }
        return canvas;
    }

    /// <summary>An empty rectangular node (a container) of the given size, centred in its parent.</summary>
    public static RectTransform CreateRect(Node parent, Vector2 size, string name = "Rect")
    {
        var n = parent.world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An empty rectangular node that fills its parent.</summary>
    public static RectTransform CreateStretched(Node parent, string name = "Rect") => CreateRect(parent, Vector2.Zero, name).Stretch();

    /// <summary>A tinted rectangle; it catches the pointer, so it blocks what lies beneath (a dialog's backdrop).</summary>
    public static UiImage CreatePanel(Node parent, Vector2 size, Color? color = null, string name = "Panel") =>
        CreateImage(parent, size, null, color ?? panelColor, name);

    /// <summary>An image; without a sprite a plain white one, tinted by <paramref name="color"/>.</summary>
    public static UiImage CreateImage(Node parent, Vector2 size, Texture? sprite = null, Color? color = null, string name = "Image")
    {
        var rt = CreateRect(parent, size, name);
        var img = rt.node.AddComponent<UiImage>();
        img.sprite = sprite ?? whiteTexture;
        img.color = color ?? Color.White;
        return img;
    }

    /// <summary>A text label; labels do not catch the pointer.</summary>
    public static UiLabel CreateLabel(Node parent, string text, Vector2 size, float fontSize = 48f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, string name = "Label")
    {
        var rt = CreateRect(parent, size, name);
        var label = rt.node.AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? textColor;
        return label;
    }

    /// <summary>A button: a tinted image with a centred caption (<see cref="Button.label"/>); <paramref name="onClick"/> is added to its handlers.</summary>
    public static Button CreateButton(Node parent, string label, Vector2 size, Action? onClick = null, float fontSize = 48f, string name = "Button")
    {
        var img = CreateImage(parent, size, null, buttonColor, name);
        var caption = CreateLabel(img.node, label, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, textColor, "Label");
        caption.rectTransform!.Stretch();
        caption.wrap = false;
        caption.bestFit = true;
        var button = img.node.AddComponent<Button>();
        button.targetGraphic = img;
        button.label = caption;
        if (onClick != null)
        {
            button.onClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A check box with a caption to its right; the whole row is clickable.</summary>
    public static Toggle CreateToggle(Node parent, string label, Vector2 size, bool isOn = false, float fontSize = 48f, string name = "Toggle")
    {
        var row = CreateImage(parent, size, null, Color.Clear, name);
        var box = CreateImage(row.node, new Vector2(size.Y, size.Y), null, fieldColor, "Background");
        box.rectTransform!.SetAnchor(new Vector2(0f, 0.5f));
        var check = CreateImage(box.node, new Vector2(size.Y * 0.6f, size.Y * 0.6f), null, buttonColor, "Checkmark");
        check.raycastTarget = false;
        var caption = CreateLabel(row.node, label, new Vector2(size.X - (size.Y * 1.25f), size.Y), fontSize, TextAnchor.MiddleLeft, textColor, "Label");
        caption.rectTransform!.SetAnchor(new Vector2(1f, 0.5f));
        caption.wrap = false;
        var toggle = row.node.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }
    /// <summary>
    /// A horizontal slider: the track (this node's image), a fill from the left to the value and a handle on it.
    /// The handle's slide area is inset by half a handle on each side, so the handle stays on the track.
    /// </summary>
    public static Slider CreateSlider(Node parent, Vector2 size, float minValue = 0f, float maxValue = 1f, float value = 0f, bool wholeNumbers = false, string name = "Slider")
    {
        var track = CreateImage(parent, size, null, trackColor, name);
        var handleWidth = size.Y;
        var fillArea = CreateStretched(track.node, "Fill Area");
        fillArea.sizeDelta = new Vector2(-handleWidth, 0f);
        var fill = CreateImage(fillArea.node, Vector2.Zero, null, buttonColor, "Fill");
        fill.rectTransform!.Stretch();
        fill.raycastTarget = false;
        var slideArea = CreateStretched(track.node, "Handle Slide Area");
        slideArea.sizeDelta = new Vector2(-handleWidth, 0f);
        var handle = CreateImage(slideArea.node, Vector2.Zero, null, Color.White, "Handle");
        var hr = handle.rectTransform!;
        hr.anchorMin = new Vector2(0f, 0f);
        hr.anchorMax = new Vector2(0f, 1f);
        hr.sizeDelta = new Vector2(handleWidth, size.Y * 0.5f);
        var slider = track.node.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = hr;
        slider.minValue = minValue;
        slider.maxValue = maxValue;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>
    /// A scroll view: a background that catches drags, a masked viewport filling it, and a content rectangle
    /// of the viewport's size to put rows in. A vertical view's content is anchored across the top and grows
    /// downwards as its height (<c>content.sizeDelta.y</c>) grows; a horizontal one's is anchored down the left
    /// side and grows to the right; one that scrolls both ways is pinned at the top-left corner.
    /// </summary>
    public static ScrollView CreateScrollView(Node parent, Vector2 size, bool vertical = true, bool horizontal = false, Color? background = null, string name = "Scroll View")
    {
        var bg = CreateImage(parent, size, null, background ?? panelColor, name);
        var viewport = CreateStretched(bg.node, "Viewport");
        viewport.node.AddComponent<RectMask>();
        var content = CreateRect(viewport.node, Vector2.Zero, "Content");
        if (vertical && !horizontal)
        {
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, size.Y);
        }
        else if (horizontal && !vertical)
        {
            content.anchorMin = new Vector2(0f, 0f);
            content.anchorMax = new Vector2(0f, 1f);
            content.pivot = new Vector2(0f, 0.5f);
            content.sizeDelta = new Vector2(size.X, 0f);
        }
        else
        {
            content.SetAnchor(new Vector2(0f, 1f));
            content.sizeDelta = size;
        }
        var scroll = bg.node.AddComponent<ScrollView>();
        scroll.vertical = vertical;
        scroll.horizontal = horizontal;
        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }

    /// <summary>
    /// A one-line text field: a light box, a masked text area with the placeholder and the text (left-aligned),
    /// and a caret bar under the text label.
    /// </summary>
    public static InputField CreateInputField(Node parent, Vector2 size, string placeholder = "Enter text...", float fontSize = 48f, int characterLimit = 0, string name = "Input Field")
    {
        var box = CreateImage(parent, size, null, fieldColor, name);
        var area = CreateStretched(box.node, "Text Area");
        var pad = MathF.Min(24f, size.X * 0.1f);
        area.sizeDelta = new Vector2(-2f * pad, 0f);
        area.node.AddComponent<RectMask>();
        var hint = CreateLabel(area.node, placeholder, Vector2.Zero, fontSize, TextAnchor.MiddleLeft, placeholderColor, "Placeholder");
        hint.rectTransform!.Stretch();
        hint.wrap = false;
        var label = CreateLabel(area.node, "", Vector2.Zero, fontSize, TextAnchor.MiddleLeft, fieldTextColor, "Text");
        label.rectTransform!.Stretch();
        label.wrap = false;
        var caret = CreateImage(label.node, new Vector2(4f, fontSize * 1.1f), null, fieldTextColor, "Caret");
        caret.raycastTarget = false;
        caret.enabled = false;
        var field = box.node.AddComponent<InputField>();
        field.targetGraphic = box;
        field.textComponent = label;
        field.placeholder = hint;
        field.caret = caret;
        field.characterLimit = characterLimit;
        return field;
    }
}
