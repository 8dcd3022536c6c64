using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Root of a UI tree. Its children are laid out in reference units (<see cref="referenceSize"/>, centred on
/// the canvas node); the canvas node's scale maps those units into the world, so a canvas scaled to the
/// camera's view covers the screen. All graphics under it sort together at <see cref="sortingOrder"/>
/// against the world's renderers.
/// </summary>
public sealed class Canvas : Component, IEndOfFrame
{
    public Vector2 referenceSize = new(1080f, 1920f);
    public int sortingOrder = 100;

    /// <summary>Every canvas makes sure its world has an event system, so its elements answer the pointer.</summary>
    public override void OnCreated() => EventSystem.For(world);

    /// <summary>The canvas rectangle in its own (reference) units.</summary>
    public Rect rect => new(-referenceSize.X * 0.5f, -referenceSize.Y * 0.5f, referenceSize.X, referenceSize.Y);

    /// <summary>Scales the canvas node so its reference rectangle spans the camera's whole view.</summary>
    public void FitToCamera(Camera camera)
    {
        var v0 = camera.ViewportToWorldPoint(Vector3.Zero);
        var v1 = camera.ViewportToWorldPoint(Vector3.One);
        node.localScale = new Vector3((v1.X - v0.X) / referenceSize.X, (v1.Y - v0.Y) / referenceSize.Y, 1f);
        node.worldPosition = new Vector3((v0.X + v1.X) * 0.5f, (v0.Y + v1.Y) * 0.5f, node.worldPosition.Z);
    }

    /// <summary>Lays out every rect node below the canvas, parents before children.</summary>
    public void Layout()
    {
        var r = rect;
        for (var i = 0; i < node.childCount; i++)
        {
            LayoutNode(node.GetChild(i), r);
        }
    }

    public void OnEndOfFrame() => Layout();

    private static void LayoutNode(Node n, Rect parentRect)
    {
        var rt = n.GetComponent<RectTransform>();
        var r = parentRect;
        if (rt != null)
        {
            rt.ApplyLayout(parentRect);
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutGroup group && components[i].enabled && !components[i].isDestroyed)
                {
                    group.ArrangeChildren(rt.rect);
                }
            }
            r = rt.rect;
        }
        else
        {
            // A plain node inside a canvas passes its parent's rectangle on, shifted into its own origin.
            var p = n.localPosition;
            r = new Rect(parentRect.x - p.X, parentRect.y - p.Y, parentRect.width, parentRect.height);
        }
        for (var i = 0; i < n.childCount; i++)
        {
            LayoutNode(n.GetChild(i), r);
        }
    }
}
