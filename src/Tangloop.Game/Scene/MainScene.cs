using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scene;

/// <summary>The game's main scene. For now a start page with the title and a note; the real scene replaces its body.</summary>
public static class MainScene
{
    public static readonly Template template = new("Main", Build);

    private static void Build(Node root)
    {
        var world = root.world;
        var cam = world.CreateNode("Main Camera", root).AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex(0x1B1F2E);
        var canvasNode = world.CreateNode("MainCanvas", root);
        canvasNode.AddComponent<Canvas>().FitToCamera(cam);
        AddLabel(world, canvasNode, "Title", "Tangloop", 150f, new Vector2(0f, 200f), true);
        AddLabel(world, canvasNode, "Note", "The game is on its way. Try --scene gallery.", 48f, new Vector2(0f, -40f), false);
    }

    private static void AddLabel(World world, Node parent, string name, string text, float size, Vector2 at, bool bold)
    {
        var n = world.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(1000f, size * 2.5f);
        var label = n.AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
    }
}
