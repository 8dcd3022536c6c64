/*
 * Builds a demonstration scene from one template and keeps it moving. Gallery.Build creates the
 * camera and the world half, then BuildCanvas lays out the panel and BuildWidgets adds the
 * interactive controls at its lower end. Along the way they hand the pieces that must move or
 * report to a GalleryMotion on the root, so that component has to exist before the canvas is
 * built. From then on GalleryMotion animates those pieces in Update and answers the widgets'
 * events. MeshSplit is used once during building, to cut a baked line into two meshes.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;

namespace Tangloop.Game.Scene;

/// <summary>
/// A visual test bed: every renderer and UI element of the engine in one screen. The top half is the
/// world (a two-material textured strip and its translucent copy, a baked line split in two, sprites and
/// a sorting group, world text, a trail that follows the pointer or wanders by itself); the bottom half is
/// a canvas with plain, nine-sliced and filled images and labels in every alignment, wrapped and best-fit.
/// </summary>
public static class Gallery
{
    public static readonly Template template = new("Gallery", Build);

    /// <summary>Background of the view; tests look for it in empty corners.</summary>
    public static readonly Color BACKGROUND = Color.FromHex(0x1B1F2E);

    /// <summary>The solid red disc's colour and place (world), a fixed landmark for screenshot checks.</summary>
    public static readonly Color MARKER_RED = Color.FromHex(0xE0301E);
    /// <summary>
    /// Measured from the gallery root, where the RedDisc sprite takes it as its local position; it
    /// is a world position as long as the root stays at the origin.
    /// </summary>
    public static readonly Vector2 MARKER_RED_AT = new(-0.7f, 1.3f);

    /// <summary>The plain UI image's colour; it sits at the left of the canvas's first row.</summary>
    public static readonly Color MARKER_GREEN = Color.FromHex(0x2EC85A);

    private static void Build(Node root)
    {
        var world = root.world;
        var camNode = world.CreateNode("Main Camera", root);
        var camera = camNode.AddComponent<Camera>();
        camera.backgroundColor = BACKGROUND;

        var stripes = GalleryArt.Stripes();
        var shield = GalleryArt.Shield();
        var checker = GalleryArt.Checker();
        var disc = GalleryArt.Disc();

        // A strip with a skin and a shield layer on top, and its translucent copy (another player's strand).
        var strip = AddStrip(world, root, "Strip", new Vector3(0f, 3.75f, 0f), stripes, shield, 1f, 0);
        // Opacity 0.3 and sorting order 1 put the copy over the strip at order 0, so the overlap
        // shows whether blending works.
        var copy = AddStrip(world, root, "StripCopy", new Vector3(0.3f, 3.3f, 0f), stripes, shield, 0.3f, 1);

        // A line baked into a mesh and cut along a slanted plane into two pieces pulled apart.
        AddSplitMesh(world, root, stripes);

        // Sprites: textured, tinted, translucent, and a sorting group that keeps its pair together.
        AddSprite(world, root, "Checker", new Vector3(-1.9f, 1.3f, 0f), checker, Color.White, new Vector2(0.8f, 0.8f), 0);
        AddSprite(world, root, "RedDisc", new Vector3(MARKER_RED_AT.X, MARKER_RED_AT.Y, 0f), disc, MARKER_RED, new Vector2(0.8f, 0.8f), 0);
        // The square's node becomes the parent of the two ghosts, so their positions are offsets
        // from it: GhostA at (-0.25, -0.2) ends up at (1.05, 1.1).
        var white = AddSprite(world, root, "WhiteSquare", new Vector3(1.3f, 1.3f, 0f), null, Color.White, new Vector2(0.7f, 0.7f), 0);
        AddSprite(world, white, "GhostA", new Vector3(-0.25f, -0.2f, 0f), disc, Color.FromHex(0x7E57C2, 0.3f), new Vector2(0.6f, 0.6f), 2);
        AddSprite(world, white, "GhostB", new Vector3(0.25f, 0.2f, 0f), disc, Color.FromHex(0x26C6DA, 0.3f), new Vector2(0.6f, 0.6f), 2);
        var group = world.CreateNode("Group", root);
        group.localPosition = new Vector3(0.35f, 0.55f, 0f);
        group.AddComponent<SortingGroup>().sortingOrder = 3;
        AddSprite(world, group, "GroupBack", new Vector3(-0.12f, 0f, 0f), null, Color.FromHex(0xFFB300), new Vector2(0.45f, 0.3f), 5);
        AddSprite(world, group, "GroupFront", new Vector3(0.12f, -0.08f, 0f), null, Color.FromHex(0x8D6E63), new Vector2(0.45f, 0.3f), 6);
        // The group sorts as one unit at 3, so this order-4 square lies above both, whatever their own orders.
        AddSprite(world, root, "AboveGroup", new Vector3(0.35f, 0.45f, 0f), null, Color.FromHex(0x1E88E5), new Vector2(0.2f, 0.2f), 4);

        // A texture repainted while running: the window uploads it again whenever it changes.
        var live = GalleryArt.Live();
        // The same texture goes to the motion component below, which repaints it in place; the
        // sprite needs no new assignment.
        AddSprite(world, root, "LiveTexture", new Vector3(2.25f, 0.5f, 0f), live, Color.White, new Vector2(0.5f, 0.5f), 0);

        var text = world.CreateNode("WorldText", root);
        text.localPosition = new Vector3(-1.45f, 0.55f, 0f);
        var tr = text.AddComponent<TextRenderer>();
        // Umlauts, a sharp s, the euro sign and a fraction check glyphs beyond ASCII.
        tr.text = "Welt: äöü ß € ½";
        tr.size = 0.3f;
        tr.color = Color.FromHex(0xFFF3C4);
        tr.alignment = TextAnchor.MiddleCenter;

        var trailNode = world.CreateNode("Trail", root);
        var trail = trailNode.AddComponent<TrailRenderer>();
        trail.lifetime = 0.7f;
        trail.startWidth = 0.22f;
        trail.endWidth = 0.02f;
        trail.startColor = Color.FromHex(0x80DEEA);
        // The same hue at zero opacity, so the tail fades out without shifting towards another
        // colour.
        trail.endColor = Color.FromHex(0x80DEEA, 0f);
        trail.sortingOrder = 10;

        // Created before the canvas because BuildCanvas and BuildWidgets store their fill bar,
        // status label, scroll view and field in it and bind its methods as listeners.
        var motion = root.AddComponent<GalleryMotion>();
        motion.strip = strip;
        motion.copy = copy;
        motion.trail = trailNode;
        motion.live = live;

        BuildCanvas(world, root, camera, motion);
    }

    /// <summary>
    /// Makes one wavy line with two materials, skin first and shield second, both at the given
    /// opacity. Strip and copy differ only in place, opacity and order, so they stay comparable.
    /// </summary>
    private static LineRenderer AddStrip(World world, Node parent, string name, Vector3 at, Texture skin, Texture shield, float alpha, int order)
    {
        var n = world.CreateNode(name, parent);
        n.localPosition = at;
        var line = n.AddComponent<LineRenderer>();
        line.widthMultiplier = 0.42f;
        line.textureMode = LineTextureMode.Tile;
        line.sortingOrder = order;
        line.materials = new[]
        {
            new Material(skin, "skin") { color = Color.White.WithAlpha(alpha) },
            new Material(shield, "shield") { color = Color.White.WithAlpha(alpha) },
        };
        // Must come before Wave, which loops over positionCount and sets just the points that
        // already exist.
        line.positionCount = GalleryMotion.STRIP_POINTS;
        GalleryMotion.Wave(line, 0f);
        return line;
    }

    /// <summary>
    /// Callers pass a null texture for a plain coloured rectangle. The node is returned so that
    /// further sprites can be hung under it, as the ghosts are.
    /// </summary>
    private static Node AddSprite(World world, Node parent, string name, Vector3 at, Texture? tex, Color color, Vector2 size, int order)
    {
        var n = world.CreateNode(name, parent);
        n.localPosition = at;
        var s = n.AddComponent<SpriteRenderer>();
        s.sprite = tex;
        s.color = color;
        s.size = size;
        s.sortingOrder = order;
        return n;
    }

    /// <summary>
    /// Bakes a line into a mesh, splits it with MeshSplit and shows the halves as two separate
    /// nodes. Both halves keep the coordinates of the uncut line, so the gap between them comes
    /// only from the position and rotation given to each node.
    /// </summary>
    private static void AddSplitMesh(World world, Node root, Texture skin)
    {
        // Bake a wavy line in its own coordinates, then cut every triangle by a slanted plane through x = 0.
        var source = world.CreateNode("BakeSource", root);
        // The source line serves only as input for the bake; kept inactive, it does not appear
        // beside its two halves.
        source.SetActive(false);
        var line = source.AddComponent<LineRenderer>();
        line.widthMultiplier = 0.5f;
        line.textureMode = LineTextureMode.Tile;
        var pts = new Vector3[24];
        for (var i = 0; i < pts.Length; i++)
        {
            // Dividing by the number of gaps, not points, makes the last point land on the end: 24
            // points give 23 steps of 0.2, from -2.3 to 2.3.
            var x = -2.3f + (4.6f * i / (pts.Length - 1));
            pts[i] = new Vector3(x, 0.18f * MathF.Sin(x * 2.2f), 0f);
        }
        line.SetPositions(pts);
        var baked = new Mesh();
        line.BakeMesh(baked);
        // Leaning the normal away from the x axis slants the cut: the line through the origin
        // follows x = -0.45y. A vertical cut would need (1, 0).
        var normal = Vector2.Normalize(new Vector2(1f, 0.45f));
        var left = new Mesh();
        var right = new Mesh();
        // The normal points towards positive x, so the front mesh is the right-hand piece;
        // swapping the last two arguments would swap the pieces on screen.
        MeshSplit.Split(baked, Vector2.Zero, normal, right, left);
        var material = new Material(skin, "skin");
        AddMeshPiece(world, root, "MeshLeft", left, material, new Vector3(-0.2f, 2.45f, 0f), 6f);
        AddMeshPiece(world, root, "MeshRight", right, material, new Vector3(0.2f, 2.3f, 0f), -8f);
    }

    private static void AddMeshPiece(World world, Node root, string name, Mesh mesh, Material material, Vector3 at, float rotation)
    {
        var n = world.CreateNode(name, root);
        n.localPosition = at;
        n.localRotation = rotation;
        n.AddComponent<MeshFilter>().mesh = mesh;
        n.AddComponent<MeshRenderer>().material = material;
    }

    /// <summary>
    /// Lays out the lower half in coordinates measured from the panel's centre. The panel is 1040
    /// by 980, so x runs from -520 to 520 and y from -490 to 490; a new element has to fit inside
    /// that range.
    /// </summary>
    private static void BuildCanvas(World world, Node root, Camera camera, GalleryMotion motion)
    {
        var panel = GalleryArt.Panel();
        var gradient = GalleryArt.Gradient();
        var canvasNode = world.CreateNode("Canvas", root);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.FitToCamera(camera);

        var title = Rect(world, canvasNode, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -60f), new Vector2(-40f, 100f));
        Label(title, "Tangloop gallery", 72f, TextAnchor.MiddleCenter, Color.White).bold = true;

        // The lower part of the screen: a nine-sliced panel holding every UI element.
        var back = Rect(world, canvasNode, "Panel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 510f), new Vector2(1040f, 980f));
        Image(back, panel, Color.White).sliceBorder = new Vector4(16f, 16f, 16f, 16f);
        // The Image call above has just added this component, so the lookup cannot come back null.
        back.GetComponent<UiImage>()!.sliceScale = 2f;

        // Shared height of the first row: 100 below the panel's top edge at 490, which leaves 45
        // above a box 110 high.
        var row1 = 390f;
        var plain = Rect(world, back, "Plain", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-400f, row1), new Vector2(160f, 110f));
        Image(plain, null, MARKER_GREEN);
        var sliced = Rect(world, back, "Sliced", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150f, row1), new Vector2(280f, 110f));
        var si = Image(sliced, panel, Color.FromHex(0xB3E5FC));
        si.sliceBorder = new Vector4(16f, 16f, 16f, 16f);
        si.sliceScale = 1.5f;
        Label(Rect(world, sliced, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Sliced", 44f, TextAnchor.MiddleCenter, Color.White);
        var barBack = Rect(world, back, "BarBack", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(240f, row1), new Vector2(420f, 60f));
        Image(barBack, null, Color.FromHex(0x0D1020));
        // Anchored to the whole of its backing and shrunk by 12 each way, so a backing of 420 by
        // 60 shows as a dark rim around a bar of 408 by 48.
        var bar = Rect(world, barBack, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        motion.fill = Image(bar, gradient, Color.White);
        // Starts at the middle of the range that GalleryMotion.Update swings the bar through, so
        // the two values belong together.
        motion.fill.fillAmount = 0.65f;
        var fillCaption = Rect(world, back, "FillCaption", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(240f, row1 + 60f), new Vector2(420f, 50f));
        Label(fillCaption, "Filled image", 36f, TextAnchor.MiddleLeft, Color.FromHex(0xC5CAE9));

        // Nine labels, one per alignment, in one box.
        var grid = Rect(world, back, "Alignments", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, 140f), new Vector2(560f, 300f));
        Image(grid, null, Color.FromHex(0xFFFFFF, 0.12f));
        var anchors = new[]
        {
            (TextAnchor.UpperLeft, "UL"), (TextAnchor.UpperCenter, "UC"), (TextAnchor.UpperRight, "UR"),
            (TextAnchor.MiddleLeft, "ML"), (TextAnchor.MiddleCenter, "Middle"), (TextAnchor.MiddleRight, "MR"),
            (TextAnchor.LowerLeft, "LL"), (TextAnchor.LowerCenter, "LC"), (TextAnchor.LowerRight, "LR"),
        };
        foreach (var (anchor, text) in anchors)
        {
            // Every cell covers the same area, the 560 by 300 box less 24 by 16. The nine labels
            // therefore overlap completely, and the alignment alone decides where each text
            // appears; a wrong alignment shows up as colliding texts.
            var cell = Rect(world, grid, text, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, -16f));
            Label(cell, text, 46f, anchor, Color.FromHex(0xFFE082));
        }

        var wrapBox = Rect(world, back, "Wrapped", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 140f), new Vector2(380f, 300f));
        Image(wrapBox, null, Color.FromHex(0xFFFFFF, 0.12f));
        // The text mixes Latin, Cyrillic, Greek, Chinese and Japanese to exercise glyph lookup
        // across scripts. Its last character lies beyond U+FFFF and takes two UTF-16 units in the
        // string, so code that walks it char by char would split it.
        var wrapLabel = Label(Rect(world, wrapBox, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f)),
            "Wrapped text breaks at spaces to fit its box: déjà vu, Łukasz, Мария, Ελένη, 王小明, さくら; no font: \U00013000.", 34f, TextAnchor.UpperLeft, Color.White);
        wrapLabel.wrap = true;

        var fitBox = Rect(world, back, "BestFit", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, -80f), new Vector2(560f, 80f));
        Image(fitBox, null, Color.FromHex(0xFFFFFF, 0.12f));
        var fit = Label(Rect(world, fitBox, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, -8f)),
            "Best fit shrinks this line to its box", 64f, TextAnchor.MiddleCenter, Color.FromHex(0xA5D6A7));
        // With wrapping off the text has to stay on one line, so only a smaller size than the
        // requested 64 can make it fit.
        fit.wrap = false;
        fit.bestFit = true;

        var price = Rect(world, back, "Price", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, -80f), new Vector2(380f, 80f));
        Label(price, "Preis: 1,99 € — ok", 44f, TextAnchor.MiddleRight, Color.FromHex(0xFFCC80)).bold = true;

        BuildWidgets(back, motion);
    }

    /// <summary>The interactive widgets, live: a button counting clicks, a toggle, a slider, a scroll view and a text field.</summary>
    private static void BuildWidgets(Node back, GalleryMotion motion)
    {
        var status = UiFactory.CreateLabel(back, "Tap, drag and type here", new Vector2(960f, 50f), 34f, TextAnchor.MiddleCenter, Color.FromHex(0xB0BEC5), "Status");
        status.rectTransform!.SetPosition(new Vector2(0f, -155f));
        status.wrap = false;
        // Handed over before the other widgets are made, so the label is in place by the time a
        // listener wants to write to it.
        motion.status = status;

        var button = UiFactory.CreateButton(back, "Button", new Vector2(280f, 90f), fontSize: 44f);
        button.rectTransform!.SetPosition(new Vector2(-340f, -235f));
        button.onClick.AddListener(motion.OnClickButton);

        // Has no listener, so switching it changes its own look but leaves the status line alone.
        var toggle = UiFactory.CreateToggle(back, "Toggle", new Vector2(260f, 70f), true, 40f);
        toggle.rectTransform!.SetPosition(new Vector2(-40f, -235f));

        var slider = UiFactory.CreateSlider(back, new Vector2(320f, 56f), 0f, 1f, 0.4f);
        slider.rectTransform!.SetPosition(new Vector2(310f, -235f));
        slider.onValueChanged.AddListener(motion.OnSlider);

        var scroll = UiFactory.CreateScrollView(back, new Vector2(460f, 160f), background: Color.FromHex(0x101426));
        scroll.rectTransform!.SetPosition(new Vector2(-250f, -370f));
        const int ROWS = 8;
        const float ROW = 56f;
        // Eight rows of 56 make 448 units of content in a view 160 high, which leaves 288 to
        // scroll. Changing ROWS or ROW keeps this height and the row positions below in step.
        scroll.content!.sizeDelta = new Vector2(0f, ROWS * ROW);
        for (var i = 0; i < ROWS; i++)
        {
            var row = UiFactory.CreateImage(scroll.content.node, new Vector2(0f, ROW - 6f), null, i % 2 == 0 ? Color.FromHex(0x3949AB) : Color.FromHex(0x5C6BC0), "Row");
            var rt = row.rectTransform!;
            // Anchors and pivot on the top edge let each row be placed by its distance from the
            // top of the content. Row 1 starts at -59 and is 50 high, ending at -109; row 2 starts
            // at -115, so 6 units stay free between rows.
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-16f, ROW - 6f);
            rt.anchoredPosition = new Vector2(0f, -(i * ROW) - 3f);
            // The rows take no pointer hits, so a drag that begins on one is left to the scroll
            // view behind it.
            row.raycastTarget = false;
            var caption = UiFactory.CreateLabel(row.node, "Scroll row " + (i + 1), Vector2.Zero, 34f, TextAnchor.MiddleLeft);
            caption.rectTransform!.Stretch().sizeDelta = new Vector2(-24f, 0f);
        }
        motion.scroll = scroll;

        var field = UiFactory.CreateInputField(back, new Vector2(440f, 90f), "Type here…", 40f, 24);
        field.rectTransform!.SetPosition(new Vector2(260f, -370f));
        // Fills in a sample with non-ASCII characters without raising the field's change event,
        // since nobody has typed yet.
        field.SetTextWithoutNotify("Zoë €5");
        field.onSubmit.AddListener(motion.OnSubmit);
        motion.field = field;
    }

    /// <summary>
    /// Callers rely on two ways of anchoring. With both anchors equal, sizeDelta is the size
    /// itself; with anchors from zero to one, it is added to the parent's size, so zero fills the
    /// parent and negative values leave a margin.
    /// </summary>
    private static Node Rect(World world, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var n = world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        return n;
    }

    /// <summary>
    /// A null sprite is used for flat coloured boxes. The component is returned so that callers can
    /// add slicing or filling, which most images here do not need.
    /// </summary>
    private static UiImage Image(Node n, Texture? sprite, Color color)
    {
        var img = n.AddComponent<UiImage>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>
    /// Sets what every label has; wrapping, bold and best fit are left to the caller through the
    /// returned component.
    /// </summary>
    private static UiLabel Label(Node n, string text, float size, TextAnchor anchor, Color color)
    {
        var l = n.AddComponent<UiLabel>();
        l.text = text;
        l.fontSize = size;
        l.alignment = anchor;
        l.color = color;
        return l;
    }
}

/// <summary>
/// Keeps the gallery moving without allocating: the strips wave, the fill bar breathes, and the trail
/// follows a finger, else the pointer while it moves, else a figure of eight.
/// </summary>
internal sealed class GalleryMotion : Component
{
    public const int STRIP_POINTS = 40;

    /// <summary>
    /// Filled in by Gallery while it builds the scene. Each use checks for null first, so a scene
    /// that lacks one of these pieces still runs the others.
    /// </summary>
    public LineRenderer? strip;
    public LineRenderer? copy;
    public Node? trail;
    public UiImage? fill;
    public UiLabel? status;
    public ScrollView? scroll;
    public InputField? field;
    public Texture? live;

    private int clicks;
    private string? reportedText;
    /// <summary>
    /// No caret stands at -1, so the first check of a focused field always differs and gets logged.
    /// </summary>
    private int reportedCaret = -1;

    private Vector2 lastPointer;
    private bool pointerSeen;
    /// <summary>
    /// Starts well above the 1.5 second limit in MoveTrail, so the trail wanders by itself until
    /// the pointer first moves.
    /// </summary>
    private float pointerIdle = 99f;

    /// <summary>
    /// Spreads the line's points evenly from x = -2.5 to 2.5 and bends them along a sine 0.22 high.
    /// It divides by the point count less one, so a line needs at least two points. A growing t
    /// moves the crests to the left; Update advances it each frame and rewrites the points in
    /// place.
    /// </summary>
    public static void Wave(LineRenderer line, float t)
    {
        for (var i = 0; i < line.positionCount; i++)
        {
            var x = -2.5f + (5f * i / (line.positionCount - 1));
            line.SetPosition(i, new Vector3(x, 0.22f * MathF.Sin((x * 1.8f) + t), 0f));
        }
    }

    public override void OnFirstActive() => StartCoroutine(Settle());

    /// <summary>Scroll positions need a laid-out view: set them a frame in.</summary>
    private System.Collections.IEnumerator Settle()
    {
        yield return null;
        if (scroll != null)
        {
            scroll.verticalNormalizedPosition = 0.7f;
        }
        // Focusing the field also starts its logging, because ReportField stays silent while the
        // field has no focus.
        field?.ActivateInputField();
        // Automated runs wait for this line before they type or click.
        world.log.Info("Gallery ready");
    }

    public void OnClickButton()
    {
        // The count and the log line do not depend on the status label, so a run that reads the
        // log sees each click even without one.
        clicks++;
        world.log.Info("Gallery button clicked " + clicks);
        if (status != null)
        {
            status.text = "Button clicked " + clicks + (clicks == 1 ? " time" : " times");
        }
    }

    public void OnSlider(float value)
    {
        if (status != null)
        {
            // The invariant culture keeps the decimal point on every system, so 0.4 reads "0.40"
            // and not "0,40".
            status.text = "Slider at " + value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Logs the field's text and caret whenever either changed, so an automated run can wait for each key to
    /// land before it sends the next (keys and characters reach the game through separate queues, and keys
    /// sent within one slow frame would arrive together).
    /// </summary>
    private void ReportField()
    {
        // Text and caret are compared together because moving the caret alone must be reported
        // too. Changes made while the field is unfocused are logged once it has focus again, as
        // the stored pair still holds the older state.
        if (field == null || !field.isFocused || (field.text == reportedText && field.caretPosition == reportedCaret))
        {
            return;
        }
        reportedText = field.text;
        reportedCaret = field.caretPosition;
        world.log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Gallery field: '{reportedText}' caret {reportedCaret}"));
    }

    public void OnSubmit(string text)
    {
        world.log.Info("Gallery text submitted: " + text);
        if (status != null)
        {
            status.text = "Submitted: " + text;
        }
    }

    public override void Update()
    {
        var t = time.time;
        if (strip != null)
        {
            Wave(strip, t * 1.5f);
        }
        if (copy != null)
        {
            // The added 0.8 keeps the copy at a fixed phase from the strip, so the two waves never
            // lie in parallel.
            Wave(copy, (t * 1.5f) + 0.8f);
        }
        if (fill != null)
        {
            // Swings between 0.35 and 0.95, so the bar is neither empty nor full at any time; one
            // cycle takes about seven seconds.
            fill.fillAmount = 0.65f + (0.3f * MathF.Sin(t * 0.9f));
        }
        MoveTrail(t);
        ReportField();
        // Repaints on every sixth frame only. Dividing the frame number by six then gives
        // consecutive steps: frame 12 paints step 2, frame 18 step 3.
        if (live != null && time.frameCount % 6 == 0)
        {
            GalleryArt.PaintLive(live, (int)(time.frameCount / 6));
        }
    }

    /// <summary>
    /// Picks the trail's target in order of priority: the first touch, then a pointer that moved
    /// within the last 1.5 seconds, then a path of its own. Idle time is counted in unscaled
    /// seconds, so slowing or stopping game time does not stretch it.
    /// </summary>
    private void MoveTrail(float t)
    {
        var cam = world.mainCamera;
        if (trail == null || cam == null)
        {
            return;
        }
        var input = world.input;
        var pointer = input.pointerPosition;
        // Only a pointer that moves after the first frame takes the trail over.
        pointerIdle = !pointerSeen || pointer == lastPointer ? pointerIdle + time.unscaledDeltaTime : 0f;
        // Set after the comparison above: on the first frame there is no earlier position to
        // compare with, and the jump from zero to the real one must not count as movement.
        pointerSeen = true;
        lastPointer = pointer;
        Vector3 target;
        if (input.touchCount > 0)
        {
            var touch = input.GetTouch(0);
            target = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        }
        else if (pointerIdle < 1.5f)
        {
            target = cam.ScreenToWorldPoint(new Vector3(pointer, 0f));
        }
        else
        {
            // The height swings at twice the rate of the sideways movement, 2.6 against 1.3, which
            // closes the path into a figure of eight. It spans x from -2.1 to 2.1 and y from 0.45
            // to 1.55.
            target = new Vector3(2.1f * MathF.Sin(t * 1.3f), 1.0f + (0.55f * MathF.Sin(t * 2.6f)), 0f);
        }
        // Drops the depth that the camera conversion returns, so the trail stays in the plane of
        // the sprites.
        trail.localPosition = new Vector3(target.X, target.Y, 0f);
    }
}

/// <summary>Cuts a mesh's triangles along a line (a plane seen edge-on) into the two sides, interpolating texture coordinates and colours.</summary>
internal static class MeshSplit
{
    /// <summary>
    /// One corner with everything that has to be interpolated at a cut, so position, texture
    /// coordinate and colour cannot drift apart.
    /// </summary>
    private struct V
    {
        public Vector3 p;
        public Vector2 uv;
        public Color c;
    }

    /// <summary>Triangles on the side the normal points to go to <paramref name="front"/>, the rest to <paramref name="back"/>.</summary>
    public static void Split(Mesh source, Vector2 point, Vector2 normal, Mesh front, Mesh back)
    {
        // Both targets are emptied first, so they may be reused, but neither may be the source
        // mesh, whose triangles would be lost before they are read.
        front.Clear();
        back.Clear();
        Span<V> tri = stackalloc V[3];
        // Four corners are enough: a line cuts a triangle into a triangle and a quadrilateral at
        // most.
        Span<V> poly = stackalloc V[4];
        var tris = source.triangles;
        // Indices are read in threes; one or two left over at the end are ignored.
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var i = tris[t + k];
                // A source may have fewer texture coordinates or colours than vertices; the
                // missing ones become zero and white, so both pieces come out with complete lists.
                tri[k] = new V
                {
                    p = source.vertices[i],
                    uv = i < source.uv.Count ? source.uv[i] : Vector2.Zero,
                    c = i < source.colors.Count ? source.colors[i] : Color.White,
                };
            }
            // Clip fills the buffer before Emit reads it, and the next call overwrites it. The
            // front part therefore has to be stored before the back part is clipped.
            Emit(front, Clip(tri, point, normal, 1f, poly), poly);
            Emit(back, Clip(tri, point, normal, -1f, poly), poly);
        }
        front.MarkChanged();
        back.MarkChanged();
    }

    /// <summary>
    /// Walks the three edges and keeps the part of the triangle where the signed distance, times
    /// side, is not negative. Corners at distances 1, -1, -1 give three points for side 1: the
    /// first corner and two crossings. Side -1 gives four: a crossing, the two other corners and a
    /// crossing. The result is 0 when the triangle lies wholly on the other side.
    /// </summary>
    private static int Clip(ReadOnlySpan<V> tri, Vector2 point, Vector2 normal, float side, Span<V> output)
    {
        var count = 0;
        for (var k = 0; k < 3; k++)
        {
            var a = tri[k];
            var b = tri[(k + 1) % 3];
            var da = side * Vector2.Dot(new Vector2(a.p.X, a.p.Y) - point, normal);
            var db = side * Vector2.Dot(new Vector2(b.p.X, b.p.Y) - point, normal);
            // A corner exactly on the line counts as inside for both sides, so the two pieces meet
            // there without a gap.
            if (da >= 0f)
            {
                output[count++] = a;
            }
            if ((da >= 0f) != (db >= 0f))
            {
                // Share of the way from a to b at which the distance reaches zero: 3 and -1 give
                // 0.75. The divisor cannot be zero, because just one of the two distances is
                // negative here.
                var f = da / (da - db);
                output[count++] = new V
                {
                    p = Vector3.Lerp(a.p, b.p, f),
                    uv = Vector2.Lerp(a.uv, b.uv, f),
                    c = Color.Lerp(a.c, b.c, f),
                };
            }
        }
        return count;
    }

    /// <summary>
    /// Appends the clipped polygon as a fan of triangles around its first corner. Corners are not
    /// shared with earlier polygons, so every call adds its own vertices.
    /// </summary>
    private static void Emit(Mesh mesh, int count, ReadOnlySpan<V> poly)
    {
        if (count < 3)
        {
            return;
        }
        // Taken before the corners are added, since the indices below count from the polygon's
        // first vertex in the whole mesh.
        var first = mesh.vertices.Count;
        for (var k = 0; k < count; k++)
        {
            // The three lists grow together, so one index finds the position, texture coordinate
            // and colour of the same corner.
            mesh.vertices.Add(poly[k].p);
            mesh.uv.Add(poly[k].uv);
            mesh.colors.Add(poly[k].c);
        }
        for (var k = 1; k + 1 < count; k++)
        {
            // Four corners starting at vertex 10 give 10, 11, 12 and 10, 12, 13. Following the
            // order from Clip keeps the winding of the source triangle.
            mesh.triangles.Add(first);
            mesh.triangles.Add(first + k);
            mesh.triangles.Add(first + k + 1);
        }
    }
}
