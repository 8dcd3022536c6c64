/*
 * Builds the settings page from the top down, then connects it to one Settings component. The
 * widgets come first, and their labels, faces and on/off nodes are then handed to that component,
 * which also supplies the click handlers. The promo form brings its own controller and adds two
 * result windows to the page, which are raised to the top at the end.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The settings page: sound switches, the player's name and id, the promo code form, language and deleting the save.</summary>
public static class SettingsPage
{
    /// <summary>
    /// The 1080-unit reference width less one margin on each side.
    /// </summary>
    private const float CARD_WIDTH = 1080f - (2f * Theme.MARGIN);

    public static Template Create(ScreenPages pages) => new("SettingsPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        // Read inside the builder, so pages.start has to be filled by the time the page is built,
        // not when Create is called.
        UiKit.TopBar(page, "Settings", pages.start);
        // A redeemed code's coins show up here at once.
        var coins = UiKit.Counter(page, "Coins", UiArt.IconCoin, UiKit.TopRight, new Vector2(-Theme.MARGIN - 130f, -115f), new Vector2(260f, 106f));
        coins.node.AddComponent<DynamicText>();

        // Built before the controller reads it: the controller shows the current state when it is created.
        var sound = Card(page, "Sound", -440f, 400f, "Sound");
        // The two faces the controller swaps between. Switch starts each row with the same green
        // colours, so a row looks switched on until the controller paints it.
        var green = UiArt.ButtonFace(Theme.Basil, Theme.BasilDark, false);
        var red = UiArt.ButtonFace(Theme.Sauce, Theme.SauceDark, false);
        // The offsets count from the card's middle. Rows 120 high at 20 and -120 leave a gap of
        // 20, and the lower one ends 20 above the bottom of the 400-high card.
        var music = Switch(sound, "Music", "Music", 20f);
        var sfx = Switch(sound, "Effects", "Effects", -120f);

        // The y values are card centres below the page top, so moving or resizing one card affects
        // its neighbours. Sound covers 240 to 640, Profile 670 to 1080 and the promo form 1110 to
        // 1410, each 30 apart.
        var profile = Card(page, "Profile", -875f, 410f, "Profile");
        var name = UiKit.Label(profile, "PlayerName", "", Theme.HEADING, Theme.TextDark, UiKit.TopLeft, new Vector2(Theme.MARGIN + 250f, -150f), new Vector2(500f, 90f),
            TextAnchor.MiddleLeft, bold: true);
        // A name too long for its 500-unit slot is cut with an ellipsis, which keeps it clear of
        // the rename button.
        name.ellipsis = true;
        var rename = UiKit.Button(profile, "ChangeName", UiKit.Primary, "Rename", null, UiKit.TopRight, new Vector2(-Theme.MARGIN - 140f, -150f),
            new Vector2(280f, 130f));
        UiKit.Label(profile, "IdCaption", "Player ID", Theme.CAPTION, Theme.TextMuted, UiKit.TopLeft, new Vector2(Theme.MARGIN + 250f, -265f), new Vector2(500f, 50f),
            TextAnchor.MiddleLeft, bold: true);
        var id = UiKit.Label(profile, "PlayerId", "", Theme.CAPTION, Theme.TextDark, UiKit.TopLeft, new Vector2(Theme.MARGIN + 400f, -320f), new Vector2(800f, 50f),
            TextAnchor.MiddleLeft);

        PromoCodeForm.Build(page, new Vector2(0f, -1260f), new Vector2(CARD_WIDTH, 300f));

        var language = UiKit.Button(page, "Language", UiKit.Neutral, "Language: English", null, UiKit.Bottom, new Vector2(0f, 400f), new Vector2(720f, 140f));
        var delete = UiKit.Button(page, "Delete", UiKit.Dark, "Delete save", UiArt.IconWarning, UiKit.Bottom, new Vector2(0f, 220f), new Vector2(720f, 140f));

        // Added after the widgets, so the buttons above are built without handlers and get their
        // listeners below, once there is a component to bind to.
        var settings = page.AddComponent<Settings>();
        settings.backgroundGreen = green;
        settings.backgroundRed = red;
        settings.musicBackground = music.face;
        settings.musicOn = music.on;
        settings.musicOff = music.off;
        settings.sfxBackground = sfx.face;
        settings.sfxOn = sfx.on;
        settings.sfxOff = sfx.off;
        settings.playerName = name;
        settings.playerId = id;
        settings.languageText = language.label;
        music.button.onClick.AddListener(settings.OnClickMusic);
        sfx.button.onClick.AddListener(settings.OnClickSFX);
        rename.onClick.AddListener(settings.OnClickChangeName);
        language.onClick.AddListener(settings.OnClickLanguage);
        delete.onClick.AddListener(settings.OnClickDelete);

        // The promo result windows were added above; keep them over everything else of the page.
        page.Find("ResultFirst")?.SetAsLastSibling();
        // Raised after the first window, so it ends up above it. Both lookups rely on the node
        // names given in PromoCodeForm, and a name that isn't found is skipped silently.
        page.Find("ResultSecond")?.SetAsLastSibling();
    });

    /// <summary>
    /// Makes a full-width panel centred y units from the page top (negative is down). The caption
    /// is 400 wide and placed by its centre, hence the extra 200 that puts its left edge on the
    /// margin.
    /// </summary>
    private static Node Card(Node page, string name, float y, float height, string caption)
    {
        var card = UiKit.Rect(page, name, UiKit.Top, new Vector2(0f, y), new Vector2(CARD_WIDTH, height));
        UiKit.Panel(card);
        UiKit.Label(card, "Caption", caption, Theme.LABEL, Theme.TextMuted, UiKit.TopLeft, new Vector2(Theme.MARGIN + 200f, -70f), new Vector2(400f, 60f),
            TextAnchor.MiddleLeft, bold: true);
        return card;
    }

    /// <summary>
    /// What the page needs from a switch to connect it: the button to listen to, the image to
    /// repaint and the two nodes to show in turn.
    /// </summary>
    private readonly record struct SwitchParts(Button button, UiImage face, Node on, Node off);

    /// <summary>A row with a caption and an on/off switch whose face the controller paints green or red.</summary>
    private static SwitchParts Switch(Node card, string name, string caption, float y)
    {
        UiKit.Label(card, name + "Label", caption, Theme.BODY, Theme.TextDark, new Vector2(0f, 0.5f), new Vector2(Theme.MARGIN + 200f, y), new Vector2(400f, 80f),
            TextAnchor.MiddleLeft, bold: true);
        var n = UiKit.Rect(card, name, new Vector2(1f, 0.5f), new Vector2(-Theme.MARGIN - 130f, y), new Vector2(260f, 120f));
        // No button skin: the face is the switch's state, so pressing only tints it.
        var face = UiKit.Image(n, UiArt.ButtonFace(Theme.Basil, Theme.BasilDark, false), Color.White, sliced: true, raycast: true);
        var button = n.AddComponent<Button>();
        button.targetGraphic = face;
        // Both faces occupy the same spot, so only one should show at a time; the controller
        // receives both nodes for that.
        var on = Face(n, "On", "ON", UiArt.IconCheck);
        var off = Face(n, "Off", "OFF", UiArt.IconClose);
        return new SwitchParts(button, face, on, off);
    }

    /// <summary>
    /// Lays an icon and a word side by side without overlap: the icon spans -93 to -31 and the
    /// label -30 to 90. The group sits 5 units above centre, like the content of the other raised
    /// buttons.
    /// </summary>
    private static Node Face(Node parent, string name, string text, Tangloop.Engine.Rendering.Texture icon)
    {
        var n = UiKit.Rect(parent, name, UiKit.Center, new Vector2(0f, 5f), new Vector2(240f, 100f));
        UiKit.Icon(n, "Icon", icon, UiKit.Center, new Vector2(-62f, 0f), 62f, Theme.TextLight);
        UiKit.Label(n, "Label", text, Theme.LABEL, Theme.TextLight, UiKit.Center, new Vector2(30f, 0f), new Vector2(120f, 60f), bold: true);
        return n;
    }
}
