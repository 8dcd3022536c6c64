/*
 * Checks which renderers a render list reports for a world, and in what order. Each test builds a
 * small node tree, has the list built from it, and compares node names or item kinds with the
 * expected drawing order. The rules covered are sorting order first, tree order on ties, and
 * sorting groups and canvases that take one place among their neighbours. The list shows the scene
 * as of its last Build, so a changed scene needs another.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// world and list, and Dispose ends that world.
    /// </summary>
    private readonly HeadlessHarness harness = new();
    private readonly RenderList list = new();

    private World world => harness.world;

    public void Dispose() => harness.Dispose();

    /// <summary>
    /// The sprite renderer is given no texture, yet the list still reports it, so these tests need
    /// no image.
    /// </summary>
    private Node Sprite(string name, int order, Node? parent = null)
    {
        var n = world.CreateNode(name, parent);
        n.AddComponent<SpriteRenderer>().sortingOrder = order;
        return n;
    }

    private string Order()
    {
        // Builds here, so callers can change the scene and simply ask again. A node is named once
        // for each of its listed renderers.
        list.Build(world);
        var names = new List<string>();
        foreach (var item in list.items)
        {
            names.Add(item.component.node.name);
        }
        return string.Join(" ", names);
    }

    [Fact]
    public void SortsBySortingOrderAndKeepsTreeOrderOnTies()
    {
        var a = Sprite("a", 2);
        Sprite("b", 0);
        Sprite("a1", 0, a);
        Sprite("c", 2);
        Sprite("d", -1);
        // Created last, but as a child of "a" it comes before "c" in the tree and so wins their
        // tie at 2.
        Sprite("a2", 2, a);

        // Tree order is depth first: a, a1, a2, b, c, d.
        Assert.Equal("d a1 b a a2 c", Order());
    }

    [Fact]
    public void SortingGroupSortsAsOneUnitAndOrdersItsMembersInside()
    {
        Sprite("low", 2);
        var g = world.CreateNode("group");
        g.AddComponent<SortingGroup>().sortingOrder = 3;
        Sprite("g-high", 50, g);
        Sprite("g-low", -5, g);
        var inner = world.CreateNode("inner", g);
        inner.AddComponent<SortingGroup>().sortingOrder = 0;
        // The orders 100 and −100 count only within "inner", which as a whole sits at 0, between
        // g-low at −5 and g-high at 50.
        Sprite("i-top", 100, inner);
        Sprite("i-bottom", -100, inner);
        Sprite("high", 4);
        Sprite("tie", 3);

        // The group sits at 3 (before the later "tie" at 3); the inner group sits at 0 inside it.
        Assert.Equal("low g-low i-bottom i-top g-high tie high", Order());
    }

    [Fact]
    public void CanvasIsOneBlockInTreeOrderAtItsSortingOrder()
    {
        Sprite("under", 0);
        var cn = world.CreateNode("canvas");
        cn.AddComponent<Canvas>().sortingOrder = 1;
        var panel = world.CreateNode("panel", cn);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<UiImage>();
        var label = world.CreateNode("label", panel);
        label.AddComponent<RectTransform>();
        label.AddComponent<UiLabel>();
        // A world renderer inside the canvas keeps its place in the hierarchy; its own order does not count.
        Sprite("in-canvas", -50, cn);
        Sprite("over", 2);
        var cn2 = world.CreateNode("canvas2");
        // Last in the tree, but −1 puts this canvas and its content ahead of even "under" at 0.
        cn2.AddComponent<Canvas>().sortingOrder = -1;
        var back = world.CreateNode("backdrop", cn2);
        back.AddComponent<RectTransform>();
        back.AddComponent<UiImage>();

        Assert.Equal("backdrop under panel label in-canvas over", Order());
        list.Build(world);
        Assert.Equal(RenderItemKind.UiImage, list[2].kind);
        Assert.Equal(RenderItemKind.UiLabel, list[3].kind);
        Assert.Same(cn2.GetComponent<Canvas>(), list[0].canvas);
        // Item 4 is the world sprite inside the canvas: it carries that canvas just as the UI
        // items do, while "under", outside both, has none.
        Assert.Same(cn.GetComponent<Canvas>(), list[4].canvas);
        Assert.Null(list[1].canvas);
    }

    [Fact]
    public void HiddenInactiveDestroyedAndUndrawableItemsAreLeftOut()
    {
        Sprite("shown", 0);
        Sprite("disabled", 0).GetComponent<SpriteRenderer>()!.enabled = false;
        var off = Sprite("inactive", 0);
        // Enabled and active itself; it is left out only because its parent is inactive.
        Sprite("child-of-inactive", 0, off);
        off.SetActive(false);
        var gone = Sprite("destroyed", 0);
        // No step runs between this and the build, so a destroyed node must drop out at once.
        world.Destroy(gone);
        var loose = world.CreateNode("ui-outside-canvas");
        loose.AddComponent<RectTransform>();
        // Enabled, but with no canvas above it there is nothing to draw it on.
        loose.AddComponent<UiImage>();
        world.CreateNode("mesh-without-filter").AddComponent<MeshRenderer>();
        var hiddenCanvas = world.CreateNode("hidden-canvas");
        // Only the canvas is disabled; the image below it stays enabled and must vanish with it.
        hiddenCanvas.AddComponent<Canvas>().enabled = false;
        var inHidden = world.CreateNode("in-hidden-canvas", hiddenCanvas);
        inHidden.AddComponent<RectTransform>();
        inHidden.AddComponent<UiImage>();
        var hiddenImage = world.CreateNode("hidden-image", world.CreateNode("canvas"));
        hiddenImage.parent!.AddComponent<Canvas>();
        hiddenImage.AddComponent<RectTransform>();
        hiddenImage.AddComponent<UiImage>().enabled = false;
        var mesh = world.CreateNode("mesh");
        // With a filter that holds a mesh the renderer is listed, even though the mesh is empty.
        // The node above without a filter is not.
        mesh.AddComponent<MeshFilter>().mesh = new Mesh();
        mesh.AddComponent<MeshRenderer>();

        Assert.Equal("shown mesh", Order());
    }

    [Fact]
    public void EveryRendererKindIsReportedAndARebuildFollowsChanges()
    {
        // All four renderers share one node and so one place in the tree, which leaves the sorting
        // order to decide. The sprite is added last but sorts first.
        var n = world.CreateNode("all");
        n.AddComponent<LineRenderer>().sortingOrder = 1;
        n.AddComponent<TrailRenderer>().sortingOrder = 2;
        n.AddComponent<TextRenderer>().sortingOrder = 3;
        var s = n.AddComponent<SpriteRenderer>();
        s.sortingOrder = 0;
        list.Build(world);
        Assert.Equal(new[] { RenderItemKind.Sprite, RenderItemKind.Line, RenderItemKind.Trail, RenderItemKind.Text }, Kinds());

        // The same list is built again: the sprite moves from first to last and the trail drops
        // out, so nothing of the earlier four items may linger.
        s.sortingOrder = 9;
        n.GetComponent<TrailRenderer>()!.enabled = false;
        list.Build(world);
        Assert.Equal(new[] { RenderItemKind.Line, RenderItemKind.Text, RenderItemKind.Sprite }, Kinds());
    }

    private RenderItemKind[] Kinds()
    {
        // Reads the list as it stands; unlike Order it does not build, so the caller has to do
        // that first.
        var kinds = new RenderItemKind[list.count];
        for (var i = 0; i < kinds.Length; i++)
        {
            kinds[i] = list[i].kind;
        }
        return kinds;
    }
}
