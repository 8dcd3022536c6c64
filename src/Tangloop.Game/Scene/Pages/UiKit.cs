using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// Builders for the themed pieces every page and dialog is made of, so the screens share one look: panels,
/// labels on the type scale, raised buttons with pressed and disabled faces, icon buttons, counters and the
/// dialog frame. Positions are reference units relative to an anchor of the parent's rectangle.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A node with a rectangle of <paramref name="size"/> centred at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = parent.world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return n;
    }

    /// <summary>A node filling its parent, with <paramref name="inset"/> taken off every side.</summary>
    public static Node Fill(Node parent, string name, float inset = 0f)
    {
        var n = parent.world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>().Stretch();
        rt.sizeDelta = new Vector2(-2f * inset, -2f * inset);
        return n;
    }

    public static UiImage Image(Node node, Texture? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = node.AddComponent<UiImage>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        if (sliced)
        {
            img.sliceBorder = UiArt.SLICE;
            img.sliceScale = UiArt.SLICE_SCALE;
        }
        return img;
    }

    public static UiImage Icon(Node parent, string name, Texture icon, Vector2 anchor, Vector2 position, float size, Color color) =>
        Image(Rect(parent, name, anchor, position, new Vector2(size, size)), icon, color);

    public static UiLabel Label(Node parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Rect(parent, name, anchor, position, size).AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.bestFit = true;
        return label;
    }

    /// <summary>A label with a soft drop shadow, for titles on the background.</summary>
    public static UiLabel ShadowLabel(Node parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var shadow = Label(parent, name + "Shadow", text, fontSize, Theme.Shadow.WithAlpha(0.35f), anchor, position + new Vector2(6f, -9f), size, bold: true);
        shadow.bestFit = false;
        var label = Label(parent, name, text, fontSize, color, anchor, position, size, bold: true);
        label.bestFit = false;
        return label;
    }

    public static UiImage Panel(Node node, bool warm = false) => Image(node, warm ? UiArt.PanelWarm : UiArt.Panel, Color.White, sliced: true, raycast: true);

    /// <summary>The colours of a raised button face.</summary>
    public readonly record struct Style(Color face, Color lip, Color text);

    public static readonly Style Primary = new(Theme.Sauce, Theme.SauceDark, Theme.TextLight);
    public static readonly Style Gold = new(Theme.Mustard, Theme.MustardDark, Theme.TextLight);
    public static readonly Style Green = new(Theme.Basil, Theme.BasilDark, Theme.TextLight);
    public static readonly Style Neutral = new(Theme.Crust, Theme.CrustDark, Theme.TextDark);
    public static readonly Style Dark = new(Theme.CocoaSoft, Theme.Cocoa, Theme.TextLight);

    /// <summary>
    /// A raised button with a caption and an optional icon left of it. Returns the button; its node holds the
    /// face, the child "Content" the icon and caption.
    /// </summary>
    public static Button Button(Node parent, string name, Style style, string text, Texture? icon, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = Theme.BODY)
    {
        var n = Rect(parent, name, anchor, position, size);
        Image(n, UiArt.ButtonFace(style.face, style.lip, false), Color.White, sliced: true, raycast: true);
        var content = Rect(n, "Content", Center, new Vector2(0f, 5f), size - new Vector2(40f, 30f));
        var skin = n.AddComponent<ButtonSkin>();
        var button = n.AddComponent<Button>();
        skin.normal = UiArt.ButtonFace(style.face, style.lip, false);
        skin.pressed = UiArt.ButtonFace(style.face, style.lip, true);
        skin.disabled = UiArt.ButtonDisabled;
        skin.content = content.GetComponent<RectTransform>();
        var iconSize = Math.Min(size.Y * 0.5f, 96f);
        var room = size.X - 60f - (icon != null ? iconSize + 20f : 0f);
        // Icon and caption are centred as one group, the caption as wide as it draws.
        var textWidth = text.Length == 0 ? 0f : Math.Min(room, ApproximateTextMeasurer.shared.MeasureWidth(text, fontSize) * 1.1f);
        var group = textWidth + (icon != null ? iconSize + (text.Length > 0 ? 20f : 0f) : 0f);
        var left = -group * 0.5f;
        if (icon != null)
        {
            var img = Icon(content, "Icon", icon, Center, new Vector2(left + (iconSize * 0.5f), 0f), iconSize, style.text);
            skin.muted.Add(img);
            left += iconSize + 20f;
        }
        if (text.Length > 0)
        {
            var label = Label(content, "Label", text, fontSize, style.text, Center, new Vector2(left + (textWidth * 0.5f), 0f),
                new Vector2(textWidth, size.Y * 0.6f), bold: true);
            button.label = label;
            skin.muted.Add(label);
        }
        if (onClick != null)
        {
            button.onClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A square raised button holding only an icon.</summary>
    public static Button IconButton(Node parent, string name, Style style, Texture icon, Vector2 anchor, Vector2 position, float size = Theme.ICON_BUTTON,
        Action? onClick = null)
    {
        var n = Rect(parent, name, anchor, position, new Vector2(size, size));
        Image(n, UiArt.ButtonFace(style.face, style.lip, false), Color.White, sliced: true, raycast: true);
        var content = Rect(n, "Content", Center, new Vector2(0f, 5f), new Vector2(size, size));
        var skin = n.AddComponent<ButtonSkin>();
        var button = n.AddComponent<Button>();
        skin.normal = UiArt.ButtonFace(style.face, style.lip, false);
        skin.pressed = UiArt.ButtonFace(style.face, style.lip, true);
        skin.disabled = UiArt.ButtonDisabled;
        skin.content = content.GetComponent<RectTransform>();
        skin.muted.Add(Icon(content, "Icon", icon, Center, Vector2.Zero, size * 0.55f, style.text));
        if (onClick != null)
        {
            button.onClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A tall tile with a big icon over a caption (the start page's entries).</summary>
    public static Button Tile(Node parent, string name, Style style, string caption, Texture icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = Rect(parent, name, anchor, position, size);
        Image(n, UiArt.ButtonFace(style.face, style.lip, false), Color.White, sliced: true, raycast: true);
        var content = Rect(n, "Content", Center, new Vector2(0f, 5f), size);
        var skin = n.AddComponent<ButtonSkin>();
        var button = n.AddComponent<Button>();
        skin.normal = UiArt.ButtonFace(style.face, style.lip, false);
        skin.pressed = UiArt.ButtonFace(style.face, style.lip, true);
        skin.disabled = UiArt.ButtonDisabled;
        skin.content = content.GetComponent<RectTransform>();
        skin.muted.Add(Icon(content, "Icon", icon, Center, new Vector2(0f, size.Y * 0.12f), size.X * 0.5f, style.text));
        var label = Label(content, "Label", caption, Theme.CAPTION, style.text, Center, new Vector2(0f, -size.Y * 0.3f), new Vector2(size.X - 20f, 56f), bold: true);
        button.label = label;
        skin.muted.Add(label);
        return button;
    }

    /// <summary>A dark pill with an icon and a value label (coins, best score).</summary>
    public static UiLabel Counter(Node parent, string name, Texture icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = Rect(parent, name, anchor, position, size);
        Image(n, UiArt.Pill, Color.White, sliced: true, raycast: false);
        var iconSize = size.Y * 0.86f;
        Icon(n, "Icon", icon, new Vector2(0f, 0.5f), new Vector2((iconSize * 0.5f) + 10f, 0f), iconSize, Color.White);
        return Label(n, "Value", "0", Theme.BODY, Theme.TextLight, new Vector2(0f, 0.5f), new Vector2(iconSize + 20f + ((size.X - iconSize - 50f) * 0.5f), 0f),
            new Vector2(size.X - iconSize - 50f, size.Y * 0.7f), TextAnchor.MiddleLeft, bold: true);
    }

    /// <summary>A full-screen shade that swallows touches, and a panel on it; returns the panel node.</summary>
    public static Node Dialog(Node root, string title, float height, Texture? icon = null)
    {
        var backdrop = Fill(root, "Backdrop");
        Image(backdrop, UiArt.Shade, Color.White, raycast: true);
        var panel = Rect(root, "Panel", Center, Vector2.Zero, new Vector2(Theme.DIALOG_WIDTH, height));
        Panel(panel);
        // A drag on a dialog must not scroll a showcase lying under it.
        backdrop.tag = ScrollShowcase.BLOCK_TOUCH_TAG;
        panel.tag = ScrollShowcase.BLOCK_TOUCH_TAG;
        var titleY = -Theme.MARGIN - 50f;
        if (icon != null)
        {
            var badge = Rect(panel, "Badge", Top, new Vector2(0f, 10f), new Vector2(190f, 190f));
            Image(badge, UiArt.RoundFace(Theme.Mustard, Theme.MustardDark, false), Color.White);
            Icon(badge, "Icon", icon, Center, new Vector2(0f, 8f), 100f, Theme.TextLight);
            titleY -= 50f;
        }
        if (title.Length > 0)
        {
            Label(panel, "Title", title, Theme.HEADING, Theme.Sauce, Top, new Vector2(0f, titleY), new Vector2(Theme.DIALOG_WIDTH - 120f, 90f), bold: true);
        }
        return panel;
    }

    /// <summary>The top bar of a page: a back button and the page's title.</summary>
    public static void TopBar(Node page, string title, Template? back)
    {
        var bar = Rect(page, "TopBar", Top, new Vector2(0f, -Theme.TOP_BAR_HEIGHT * 0.5f - 30f), new Vector2(1080f, Theme.TOP_BAR_HEIGHT));
        var backButton = IconButton(bar, "Back", Neutral, UiArt.IconBack, new Vector2(0f, 0.5f), new Vector2(Theme.MARGIN + (Theme.ICON_BUTTON * 0.5f), 0f));
        var sw = backButton.node.AddComponent<SwitchToPage>();
        sw.isBackButton = true;
        sw.nextPage = back;
        backButton.onClick.AddListener(sw.OnClick);
        ShadowLabel(bar, "Title", title, Theme.TITLE, Theme.Sauce, Center, Vector2.Zero, new Vector2(700f, 120f));
    }

    /// <summary>
    /// The coin balance as a button that leads to the shop: the coin left, the balance in a fixed slot right
    /// of it (it changes after the button is built, so it never wraps), and <paramref name="onClick"/> before the switch.
    /// </summary>
    public static Button CoinsButton(Node parent, Vector2 position, float width, Template? shop, Action onClick)
    {
        var coins = Button(parent, "Coins", Dark, "0", UiArt.IconCoin, Bottom, position, new Vector2(width, Theme.BUTTON_HEIGHT));
        var balance = coins.label!;
        balance.wrap = false;
        balance.alignment = TextAnchor.MiddleLeft;
        var balanceRect = balance.node.GetComponent<RectTransform>()!;
        balanceRect.anchoredPosition = new Vector2(45f, 0f);
        balanceRect.sizeDelta = new Vector2(width - 160f, 80f);
        balance.node.AddComponent<DynamicText>();
        var coinIcon = coins.node.Find("Content/Icon")!;
        coinIcon.GetComponent<UiImage>()!.color = Color.White;
        coinIcon.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-((width * 0.5f) - 75f), 0f);
        coins.onClick.AddListener(onClick);
        var toShop = coins.node.AddComponent<SwitchToPage>();
        toShop.nextPage = shop;
        coins.onClick.AddListener(toShop.OnClick);
        return coins;
    }
}
